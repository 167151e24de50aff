using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Where the kit list and the open kit's document list are drawn, by the window's size class. In an
/// expanded window, and in a medium one wide enough for a column of documents beside the kit list, the
/// kit list keeps a column of its own at the left while a kit is open and the documents fill the rest
/// of the window beside it, the open kit's card marked; once the document list closes, the kit list has
/// the whole window again. Compact windows show the document list over the whole window, as a phone
/// does. The panel opens, closes and refreshes as it always does: only its place changes. It runs after
/// each frame's updates, so a tap's change shows in the same frame.
/// </summary>
public class ListDetailLayout : Component
{
    /// <summary>The kit list's screen, stretched over the window.</summary>
    public RectTransform? _list;

    /// <summary>The document list panel's element, stretched over the window.</summary>
    public RectTransform? _detail;

    public DocumentUISpawner? _documents;

    /// <summary>The kit list's content, whose kit cards show which one is open.</summary>
    public GameObject? _kitCards;

    /// <summary>The line between the two lists, shown while they lie side by side (optional).</summary>
    public GameObject? _divider;

    /// <summary>
    /// The width limits of the document list and its bar (optional): centred over the whole window,
    /// they start at the kit list's edge while beside it, so no gap opens between the two lists.
    /// </summary>
    public MaxWidth?[] _detailLimits = [];

    /// <summary>The document list's scroll view, brought to its top when another kit is shown (optional).</summary>
    public ScrollRect? _detailScroll;

    string? _shownKitID;

    /// <summary>Whether the two lists lie side by side now.</summary>
    public bool SideBySide { get; private set; }

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_list, nameof(_list));
        OrvUtils.CheckAssign(_detail, nameof(_detail));
        OrvUtils.CheckAssign(_documents, nameof(_documents));
        OrvUtils.CheckAssign(_kitCards, nameof(_kitCards));
    }

    protected override void LateUpdate()
    {
        if (_list == null || _detail == null || _documents == null) return;
        float width = RectTransform.Rect.Width;
        float listWidth = ListWidth(width);
        bool roomForBoth = RoomForBoth(width);
        bool open = _documents.Opened;
        SideBySide = roomForBoth && open;
        _documents.BesideKitList = SideBySide;

        // The panel keeps its place beside the list while it fades out, so it never sweeps over the list.
        Place(_list, 0f, SideBySide ? 0f : 1f, SideBySide ? listWidth : 0f);
        Place(_detail, roomForBoth ? listWidth : 0f, 1f, 0f);
        if (_divider != null && _divider.ActiveSelf != roomForBoth) _divider.SetActive(roomForBoth);
        foreach (MaxWidth? limit in _detailLimits)
            if (limit != null) limit.Align = roomForBoth ? 0f : 0.5f;

        string? kitID = open ? _documents.currentKit?.ID : null;
        if (kitID != null && !string.Equals(kitID, _shownKitID, StringComparison.Ordinal) && _detailScroll != null)
        {
            _detailScroll.StopMovement();
            _detailScroll.VerticalNormalizedPosition = 1f;
        }
        _shownKitID = kitID;
        MarkOpenKit(kitID);
    }

    /// <summary>The kit list's width beside the documents in a window <paramref name="inWidth"/> units wide.</summary>
    public static float ListWidth(float inWidth) =>
        Math.Clamp(inWidth * Theme.LIST_PANE_SHARE, Theme.LIST_PANE_MIN_WIDTH, Theme.LIST_PANE_MAX_WIDTH);

    /// <summary>
    /// Whether a window <paramref name="inWidth"/> units wide shows the two lists side by side: an
    /// expanded one always, a medium one when a column of document cards fits beside the kit list.
    /// </summary>
    public static bool RoomForBoth(float inWidth)
    {
        var sizeClass = WindowSizes.ClassOf(inWidth);
        if (sizeClass == WindowSizeClass.Expanded) return true;
        float oneColumn = Theme.LIST_COLUMN_MIN_WIDTH + 4f * Theme.SPACING;
        return sizeClass == WindowSizeClass.Medium && inWidth - ListWidth(inWidth) >= oneColumn;
    }

    /// <summary>Spans the element from <paramref name="inLeft"/> units to the right anchor plus <paramref name="inRightOffset"/>.</summary>
    static void Place(RectTransform inElement, float inLeft, float inRightAnchor, float inRightOffset)
    {
        if (Math.Abs(inElement.AnchorMax.X - inRightAnchor) > 0.0001f) inElement.AnchorMax = new Vector2(inRightAnchor, inElement.AnchorMax.Y);
        if (Math.Abs(inElement.OffsetMin.X - inLeft) > 0.01f) inElement.OffsetMin = new Vector2(inLeft, inElement.OffsetMin.Y);
        if (Math.Abs(inElement.OffsetMax.X - inRightOffset) > 0.01f) inElement.OffsetMax = new Vector2(inRightOffset, inElement.OffsetMax.Y);
    }

    // What the kit cards were last marked for: the open kit, and the cards as they were then.
    string? _markedKitID;
    int _markedCards = -1;
    GameObject? _markedFirst, _markedLast;

    void MarkOpenKit(string? inKitID)
    {
        if (_kitCards == null) return;
        // The cards are walked only when the open kit or the cards themselves (a rebuild) changed.
        var children = _kitCards.Children;
        GameObject? first = children.Count > 0 ? children[0] : null, last = children.Count > 0 ? children[^1] : null;
        if (string.Equals(inKitID, _markedKitID, StringComparison.Ordinal) && children.Count == _markedCards &&
            ReferenceEquals(first, _markedFirst) && ReferenceEquals(last, _markedLast)) return;
        _markedKitID = inKitID;
        _markedCards = children.Count;
        _markedFirst = first;
        _markedLast = last;
        foreach (GameObject child in children)
        {
            if (child.GetComponent<KitInfoDisplay>() is not { } card) continue;
            card.ShowAsOpen(inKitID != null && card.kitInfo != null && string.Equals(card.kitInfo.ID, inKitID, StringComparison.Ordinal));
        }
    }
}
