using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace App;

/// <summary>
/// Makes the looks of the document cards in one scroll view as they come within a screen of its
/// visible part, and lets those go that lie far outside it, so a list of thousands of cards costs what
/// the few near the view cost. The cards register themselves while they are switched on (see
/// <see cref="DocumentInfoDisplay"/>); their places in the content are kept, sorted down the list,
/// until the content is laid out anew, and a frame looks only at the cards near the view.
/// </summary>
public class CardWindow : Component
{
    // Cards beyond the view that one frame makes looks for (those in the view are all made at once).
    const int AHEAD_PER_FRAME = 6;
    // A look is let go once its card lies this many view heights beyond the view.
    const float RELEASE_VIEWS = 3f;

    ScrollRect? _scroll;
    // The registered cards, each knowing its place here (see DocumentInfoDisplay._windowSlot): a hash
    // set asked every new card for its hash code, which was a good part of building thousands of them.
    readonly List<DocumentInfoDisplay> _cards = new();
    readonly List<DocumentInfoDisplay> _built = new();
    DocumentInfoDisplay[] _order = [];
    float[] _tops = [];
    bool _changed = true;
    Vector2 _contentSize;
    float _tallest;

    /// <summary>The window of the scroll view a card lies in (made there when first asked), or none outside a scroll view.</summary>
    internal static CardWindow? For(DocumentInfoDisplay inCard)
    {
        var scroll = inCard.GetComponentInParent<ScrollRect>();
        if (scroll == null) return null;
        return scroll.GetComponent<CardWindow>() ?? scroll.GameObject.AddComponent<CardWindow>();
    }

    protected override void Awake() => _scroll = GetComponent<ScrollRect>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Register(DocumentInfoDisplay inCard)
    {
        if (Holds(inCard)) return;
        inCard._windowSlot = _cards.Count;
        _cards.Add(inCard);
        _changed = true;
    }

    internal void Unregister(DocumentInfoDisplay inCard)
    {
        if (!Holds(inCard)) return;
        // The last card takes the leaving card's place.
        int slot = inCard._windowSlot;
        var last = _cards[^1];
        _cards[slot] = last;
        last._windowSlot = slot;
        _cards.RemoveAt(_cards.Count - 1);
        inCard._windowSlot = -1;
        _changed = true;
    }

    bool Holds(DocumentInfoDisplay inCard)
    {
        int slot = inCard._windowSlot;
        return slot >= 0 && slot < _cards.Count && ReferenceEquals(_cards[slot], inCard);
    }

    protected override void LateUpdate() => MakeLooksNearView();

    /// <summary>
    /// Lays the list out and makes the looks of the cards in its view now, and of a few beyond it; lets
    /// go those far from it. Runs after every frame's updates; a list that has just switched its cards
    /// calls it at once, so its cards in view show in the frame of the switch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MakeLooksNearView()
    {
        var content = _scroll?.Content;
        if (content == null || (_cards.Count == 0 && _built.Count == 0)) return;
        // The places of this frame's cards, before the frame is drawn.
        LayoutRebuilder.Rebuild(content);
        if (_changed || content.Size != _contentSize || Moved(content)) Place(content);

        var view = _scroll!.ViewRect.WorldRect;
        float top = content.InverseTransformPoint(new Vector2(view.X, view.YMax)).Y;
        float bottom = content.InverseTransformPoint(new Vector2(view.X, view.Y)).Y;
        float height = Math.Max(1f, top - bottom);
        int ahead = AHEAD_PER_FRAME;
        // Sorted by top, highest first: the cards that may reach into [bottom - height, top + height].
        for (int i = FirstAtOrBelow(top + height + _tallest); i < _order.Length && _tops[i] >= bottom - height; i++)
        {
            var card = _order[i];
            if (card.HasLook || card._windowBottom > top + height) continue;
            bool inView = card._windowTop >= bottom && card._windowBottom <= top;
            if (!inView && ahead-- <= 0) continue;
            card.BuildLook();
            _built.Add(card);
        }
        Release(top + RELEASE_VIEWS * height, bottom - RELEASE_VIEWS * height);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Release(float inHigh, float inLow)
    {
        for (int i = _built.Count - 1; i >= 0; i--)
        {
            var card = _built[i];
            if (!card.IsAlive() || !card.HasLook)
            {
                _built.RemoveAt(i);
                continue;
            }
            // A card switched off (another kit's) keeps its look until it is back in a list.
            if (!Holds(card) || !card._windowPlaced) continue;
            if (card._windowBottom > inHigh || card._windowTop < inLow)
            {
                card.ReleaseLook();
                _built.RemoveAt(i);
            }
        }
    }

    // Whether the cards at both ends of the kept order moved in the content since it was made.
    bool Moved(RectTransform inContent)
    {
        if (_order.Length == 0) return false;
        _spanParent = null;
        return Moved(_order[0], inContent) || Moved(_order[^1], inContent);

        bool Moved(DocumentInfoDisplay inCard, RectTransform inContent)
        {
            if (!inCard.IsAlive()) return true;
            var (top, bottom) = Span(inCard, inContent);
            return top != inCard._windowTop || bottom != inCard._windowBottom;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Place(RectTransform inContent)
    {
        _changed = false;
        _contentSize = inContent.Size;
        _tallest = 0f;
        _spanParent = null;
        var cards = new List<DocumentInfoDisplay>(_cards.Count);
        foreach (var card in _cards)
        {
            if (!card.IsAlive() || !card.GameObject.ActiveInHierarchy)
            {
                card._windowPlaced = false;
                continue;
            }
            (card._windowTop, card._windowBottom) = Span(card, inContent);
            card._windowPlaced = true;
            _tallest = Math.Max(_tallest, card._windowTop - card._windowBottom);
            cards.Add(card);
        }
        _order = cards.ToArray();
        _tops = new float[_order.Length];
        bool sorted = true;
        for (int i = 0; i < _order.Length; i++)
        {
            _tops[i] = -_order[i]._windowTop;
            sorted &= i == 0 || _tops[i - 1] <= _tops[i];
        }
        // A list's cards mostly come in the order they are laid out, top first: sorted only when not.
        if (!sorted) Array.Sort(_tops, _order);
        for (int i = 0; i < _tops.Length; i++) _tops[i] = -_tops[i];
    }

    // The card's top and bottom in the content's own space (y up). Rectangles only move and scale,
    // so the card's edges are carried up through its parents to the content; the parents' part is
    // kept for the next card of the same parent, as a list's cards mostly follow each other.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    (float top, float bottom) Span(DocumentInfoDisplay inCard, RectTransform inContent)
    {
        var rect = inCard.RectTransform;
        var parent = inCard.GameObject.Parent;
        if (parent == null) return WorldSpan(rect, inContent);
        if (!ReferenceEquals(parent, _spanParent))
        {
            _spanParent = parent;
            _spanParentKnown = ToContent(parent.RectTransform, inContent, out _spanOffset, out _spanScale);
        }
        if (!_spanParentKnown) return WorldSpan(rect, inContent);
        var r = rect.Rect;
        float y = rect.LocalPosition.Y, scale = rect.LocalScale.Y;
        float a = _spanOffset + _spanScale * (y + scale * r.Y);
        float b = _spanOffset + _spanScale * (y + scale * r.YMax);
        return (Math.Max(a, b), Math.Min(a, b));
    }

    GameObject? _spanParent;
    bool _spanParentKnown;
    float _spanOffset, _spanScale;

    // How a height in the rectangle's space maps to the content's: offset + scale * y. False when the
    // content is not above it.
    static bool ToContent(RectTransform inRect, RectTransform inContent, out float outOffset, out float outScale)
    {
        outOffset = 0f;
        outScale = 1f;
        for (var t = inRect; !ReferenceEquals(t, inContent); t = t.GameObject.Parent?.RectTransform)
        {
            if (t == null) return false;
            // y in t's space is LocalPosition.Y + LocalScale.Y * y in its parent's.
            outOffset = outScale * t.LocalPosition.Y + outOffset;
            outScale *= t.LocalScale.Y;
        }
        return true;
    }

    static (float top, float bottom) WorldSpan(RectTransform inRect, RectTransform inContent)
    {
        var rect = inRect.WorldRect;
        float top = inContent.InverseTransformPoint(new Vector2(rect.X, rect.YMax)).Y;
        float bottom = inContent.InverseTransformPoint(new Vector2(rect.X, rect.Y)).Y;
        return (top, bottom);
    }

    // The first card of the order whose top is at or below the given height.
    int FirstAtOrBelow(float inY)
    {
        int lo = 0, hi = _tops.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_tops[mid] <= inY) hi = mid; else lo = mid + 1;
        }
        return lo;
    }
}
