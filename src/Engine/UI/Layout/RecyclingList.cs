using System.Numerics;

namespace Engine;

/// <summary>
/// A list of rows in equal columns that costs what the rows near its view cost. It places its children
/// as <see cref="FlowLayoutGroup"/> does (as many columns of at least <see cref="ColumnsLayoutGroup.MinColumnWidth"/> as the
/// width holds, at most <see cref="ColumnsLayoutGroup.MaxColumns"/>; each row into the column that ends highest; a whole
/// row below all columns, across them), but a row with a kind (<see cref="ListRowKind"/>, given by
/// <see cref="SetKind"/>) is placed from its kind's height alone: the list asks it nothing, and the layout
/// does not measure it (see LayoutRebuilder). Rows without a kind (a nested list, a notice) are measured
/// as in any group.
/// Rows whose kind has looks (<see cref="ListRowKind.Looks"/>) get one lent while they are near the view
/// of the scroll view the list lies in (within <see cref="MARGIN_VIEWS"/> view heights, a few a frame
/// beyond the view, those in it at once), and give it back to the pool once they lie
/// <see cref="RELEASE_VIEWS"/> view heights away, for another row to show itself in (see
/// <see cref="IRecycledRow"/>). A row switched off keeps its look until it is back in the list. Outside a
/// scroll view every row is in view.
/// </summary>
public sealed class RecyclingList : ColumnsLayoutGroup
{
    /// <summary>Rows within this many view heights beyond the view have their looks made, a few a frame.</summary>
    public const float MARGIN_VIEWS = 1f;

    /// <summary>A row's look goes back to the pool once the row lies this many view heights beyond the view.</summary>
    public const float RELEASE_VIEWS = 3f;

    /// <summary>Looks made in one frame for rows beyond the view (those in it are all made at once).</summary>
    public const int AHEAD_PER_FRAME = 6;

    /// <summary>Gives a row its kind (none: the list measures it as a group does); copies of it take the kind too.</summary>
    public static void SetKind(GameObject inRow, ListRowKind? inKind)
    {
        if (ReferenceEquals(inRow._rowKind, inKind)) return;
        inRow._rowKind = inKind;
        inRow.World.UI.Changes.MarkLayout(inRow);
        if (inRow.Parent is { } parent) inRow.World.UI.Changes.MarkLayout(parent);
    }

    /// <summary>The row's kind, or none.</summary>
    public static ListRowKind? KindOf(GameObject inRow) => inRow._rowKind;

    /// <summary>The look lent to the row now, or none.</summary>
    public static GameObject? LookOf(GameObject inRow) => inRow._listLook is { IsDestroyed: false } look ? look : null;

    /// <summary>
    /// Lends the row a look now, wherever it lies (a row that is asked for its parts before it comes into
    /// view). False when the row is in no recycling list or its kind has no looks.
    /// </summary>
    public static bool LendLook(GameObject inRow) =>
        LookOf(inRow) != null || (inRow.Parent?.GetComponent<RecyclingList>() is { } list && list.Lend(inRow));

    /// <summary>Takes the row's look back now, wherever the row lies (false when it has none from a list).</summary>
    public static bool TakeBackLook(GameObject inRow)
    {
        if (LookOf(inRow) == null || inRow.Parent?.GetComponent<RecyclingList>() is not { } list) return false;
        int i = list._lent.IndexOf(inRow);
        if (i < 0) return false;
        list.GiveBack(inRow, i);
        return true;
    }

    /// <summary>Rows laid out now (switched-on children).</summary>
    public int RowCount => _count;

    /// <summary>Rows with a look lent now.</summary>
    public int LentLooks => _lent.Count;

    // The rows of the last layout, in order, and their places from the list's upper-left corner (y down).
    RectTransform[] _rows = [];
    float[] _x = [], _y = [], _w = [], _h = [];
    int _count;
    float _tallest;
    readonly List<GameObject> _lent = new();
    // The rows that can draw: those that are their own look (headings, measured rows) and those with a
    // look lent; the draw, the hit test and the bounds look at these alone (see GameObject._drawnChildren).
    readonly List<GameObject> _drawn = new(), _ownLooks = new();
    ScrollRect? _scroll;
    bool _scrollSought;
    // What the last look-making saw: the view in the list's space and the layout it ran on.
    float _seenTop = float.NaN, _seenBottom = float.NaN;
    int _layouts, _seenLayouts = -1;

    float CellWidth(int columns) => (RectTransform.Rect.Width - Padding.Horizontal - (columns - 1) * ColumnSpacing) / columns;

    void CollectRows()
    {
        RectChildren.Clear();
        foreach (var child in GameObject.EachChild())
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child._rowKind == null && LayoutUtility.IsIgnored(child.RectTransform)) continue;
            RectChildren.Add(child.RectTransform);
        }
    }

    static bool IsWholeRow(RectTransform child)
    {
        if (child.GameObject._rowKind is { } kind) return kind.WholeRow;
        foreach (var c in child.GameObject.EachComponent())
            if (c is LayoutElement { WholeRow: true } e && e.Enabled && !e.IsDestroyed) return true;
        return false;
    }

    // Places every row (into the arrays); returns the height they take.
    float Arrange()
    {
        int n = RectChildren.Count;
        if (_x.Length < n)
        {
            int size = Math.Max(n, _x.Length * 2);
            Array.Resize(ref _rows, size);
            Array.Resize(ref _x, size);
            Array.Resize(ref _y, size);
            Array.Resize(ref _w, size);
            Array.Resize(ref _h, size);
        }
        int columns = Columns;
        float cell = CellWidth(columns);
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        Span<float> bottoms = columns <= 64 ? stackalloc float[columns] : new float[columns];
        bottoms.Clear();
        bool any = false;
        float tallest = 0f;
        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[i];
            var kind = child.GameObject._rowKind;
            float h = kind?.Height ?? LayoutUtility.GetPreferredSize(child, 1);
            _rows[i] = child;
            _h[i] = h;
            tallest = Math.Max(tallest, h);
            if (kind?.WholeRow ?? IsWholeRow(child))
            {
                float top = 0f;
                if (any)
                {
                    foreach (float b in bottoms) top = Math.Max(top, b);
                    top += RowSpacing;
                }
                _x[i] = Padding.Left;
                _y[i] = Padding.Top + top;
                _w[i] = inner;
                bottoms.Fill(top + h);
            }
            else
            {
                int column = 0;
                for (int c = 1; c < columns; c++)
                    if (bottoms[c] < bottoms[column] - 0.01f) column = c;
                float top = bottoms[column] > 0f ? bottoms[column] + RowSpacing : 0f;
                _x[i] = Padding.Left + column * (cell + ColumnSpacing);
                _y[i] = Padding.Top + top;
                _w[i] = cell;
                bottoms[column] = top + h;
            }
            any = true;
        }
        // Rows past the new end are forgotten (their rectangles are not kept alive by the list).
        Array.Clear(_rows, n, _count > n ? _count - n : 0);
        _count = n;
        _tallest = tallest;
        float height = 0f;
        if (any)
            foreach (float b in bottoms) height = Math.Max(height, b);
        return height;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        CollectRows();
        float widest = 0f;
        foreach (var child in RectChildren)
            if (child.GameObject._rowKind == null) widest = Math.Max(widest, LayoutUtility.GetMinSize(child, 0));
        SetTotals(0, Padding.Horizontal + widest, Padding.Horizontal + Math.Max(widest, MinColumnWidth), -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        float height = Padding.Vertical + Arrange();
        SetTotals(1, height, height, -1f);
    }

    public override void SetLayoutHorizontal()
    {
        // The widths now, before anything inside the rows lays itself out by them (the heights of the
        // measured rows may follow); which column a row falls in is known once the heights are (below).
        int columns = Columns;
        float cell = CellWidth(columns);
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        foreach (var child in RectChildren)
        {
            float width = IsWholeRow(child) ? inner : cell;
            if (child.GameObject._rowKind == null) SetChildAlongAxis(child, 0, Padding.Left, width);
            else child.PlaceWidthAtLeft(width);
        }
    }

    public override void SetLayoutVertical()
    {
        Arrange();
        _ownLooks.Clear();
        for (int i = 0; i < _count; i++)
        {
            var child = _rows[i];
            var kind = child.GameObject._rowKind;
            if (kind != null) child.PlaceInCorner(_x[i], _y[i], _w[i], _h[i]);
            else
            {
                SetChildAlongAxis(child, 0, _x[i], _w[i]);
                SetChildAlongAxis(child, 1, _y[i], _h[i]);
            }
            if (kind?.Looks == null) _ownLooks.Add(child.GameObject);
        }
        KeepDrawn();
        _layouts++;
    }

    void KeepDrawn()
    {
        _drawn.Clear();
        _drawn.AddRange(_ownLooks);
        _drawn.AddRange(_lent);
        GameObject._drawnChildren = _drawn;
        DrawnChanged();
    }

    // The rows that draw changed: the list's kept draw bounds and hits go (a row that did not draw has
    // none kept, so the change below it does not reach the list by itself).
    void DrawnChanged() => World.UI.Changes.Changed(this, UIReads.Bounds | UIReads.Hits);

    protected override void OnDisable()
    {
        // Switched off, the list no longer keeps its rows: everything below it draws as anywhere.
        if (HasObject) GameObject._drawnChildren = null;
    }

    protected override void LateUpdate() => ShowRowsNearView();

    /// <summary>
    /// Lays the list out (what is marked) and lends looks to its rows in view now, and to a few beyond it;
    /// takes back those of rows far from it. Runs after every frame's updates; a list whose rows have just
    /// changed can call it at once, so the rows in view show in that frame.
    /// </summary>
    public void ShowRowsNearView()
    {
        if (_count == 0 && _lent.Count == 0 && !GameObject._layoutDirtyBelow) return;
        if (!_scrollSought || (_scroll != null && _scroll.IsDestroyed))
        {
            _scroll = GetComponentInParent<ScrollRect>();
            _scrollSought = true;
        }
        LayoutRebuilder.Rebuild(_scroll?.Content ?? RectTransform);

        float top, bottom;
        var rect = RectTransform.Rect;
        if (_scroll != null)
        {
            var view = _scroll.ViewRect.WorldRect;
            top = rect.YMax - RectTransform.InverseTransformPoint(new Vector2(view.X, view.YMax)).Y;
            bottom = rect.YMax - RectTransform.InverseTransformPoint(new Vector2(view.X, view.Y)).Y;
        }
        else
        {
            top = 0f;
            bottom = rect.Height;
        }
        // Nothing moved and nothing was laid out since the last time, and no row is waiting for its look.
        if (top == _seenTop && bottom == _seenBottom && _layouts == _seenLayouts && !_waiting) return;
        _seenTop = top;
        _seenBottom = bottom;
        _seenLayouts = _layouts;

        float height = Math.Max(1f, bottom - top);
        float reach = MARGIN_VIEWS * height;
        int ahead = AHEAD_PER_FRAME;
        _waiting = false;
        for (int i = FirstBelow(top - reach - _tallest); i < _count && _y[i] < bottom + reach; i++)
        {
            var row = _rows[i].GameObject;
            if (row._rowKind?.Looks == null || row.IsDestroyed || !row.ActiveSelf || LookOf(row) != null) continue;
            if (_y[i] + _h[i] <= top - reach) continue;
            bool inView = _y[i] < bottom && _y[i] + _h[i] > top;
            if (!inView && ahead-- <= 0)
            {
                _waiting = true;
                continue;
            }
            Lend(row);
        }
        TakeBack(top - RELEASE_VIEWS * height, bottom + RELEASE_VIEWS * height);
    }

    bool _waiting;

    // The first row whose top is at or below the given height (tops only grow down the list).
    int FirstBelow(float inY)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_y[mid] >= inY) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    bool Lend(GameObject inRow)
    {
        var pool = inRow._rowKind?.Looks;
        var target = inRow.GetComponent<IRecycledRow>();
        if (pool == null || target == null) return false;
        var look = pool.Take(inRow);
        inRow._listLook = look;
        _lent.Add(inRow);
        if (ReferenceEquals(GameObject._drawnChildren, _drawn))
        {
            _drawn.Add(inRow);
            DrawnChanged();
        }
        target.Bind(look);
        if (!look.IsDestroyed) look.SetActive(true);
        return true;
    }

    // Takes the looks back from rows that lie outside the band (from the list's top, y down).
    void TakeBack(float inHigh, float inLow)
    {
        float listTop = RectTransform.Rect.YMax;
        for (int i = _lent.Count - 1; i >= 0; i--)
        {
            var row = _lent[i];
            var look = row._listLook;
            if (row.IsDestroyed || look == null || look.IsDestroyed || !ReferenceEquals(row.Parent, GameObject))
            {
                // Gone with its row, or the row moved to another list (which takes it back from there).
                if (row.IsDestroyed || look == null || look.IsDestroyed) row._listLook = null;
                RemoveLent(i);
                continue;
            }
            // A row switched off (another kit's card) keeps its look until it is back in the list.
            if (!row.ActiveSelf) continue;
            var rt = row.RectTransform;
            float rowTop = listTop - (rt.LocalPosition.Y + rt.Rect.YMax);
            float rowBottom = rowTop + rt.Rect.Height;
            if (rowBottom >= inHigh && rowTop <= inLow) continue;
            GiveBack(row, i);
        }
    }

    // The row's look goes back to its pool (the row is at the given place among the lent ones).
    void GiveBack(GameObject inRow, int inLentIndex)
    {
        var look = inRow._listLook;
        inRow._listLook = null;
        inRow.GetComponent<IRecycledRow>()?.Unbind();
        if (look != null) inRow._rowKind?.Looks?.Give(look);
        RemoveLent(inLentIndex);
    }

    void RemoveLent(int inIndex)
    {
        _lent[inIndex] = _lent[^1];
        _lent.RemoveAt(_lent.Count - 1);
        if (ReferenceEquals(GameObject._drawnChildren, _drawn)) KeepDrawn();
    }
}
