using System.Collections.Concurrent;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// A strip of page thumbnails on a card above the bottom bar, opened and closed from the top bar's
/// thumbnails button (or T): one small picture per loaded page with its number under it, the pages on
/// show marked, a press going to that page. It scrolls sideways and keeps the pages on show in view.
/// Each thumbnail is the smallest halving of the loaded page's own pixels that is still as tall as its
/// place on screen, made on the runtime's pool a page after another (no page is decoded again); they
/// are kept for the document until another one is shown. It shares its place with the page slider:
/// opening one closes the other, and folding the bar closes it.
/// </summary>
public class PageThumbnails : Component
{
    public PDFViewer? _viewer;
    public ReaderSlider? _slider;

    /// <summary>The card, shown while the strip is open: as wide as the window allows (room kept at its sides) up to its maximum.</summary>
    public GameObject? _card;
    public float _side = 48f;
    public float _maxWidth = 3600f;

    /// <summary>The scroll view on the card and its content, under which the thumbnails are made.</summary>
    public ScrollRect? _scroll;
    public RectTransform? _content;

    /// <summary>The top bar's button that opens and closes the strip; shown only for documents of two pages or more.</summary>
    public Button? _openButton;

    /// <summary>A thumbnail's picture height and its number's, and the room between thumbnails, in UI units.</summary>
    public float _pictureHeight = 200f;
    public float _numberHeight = 52f;
    public float _gap = 24f;

    /// <summary>The smallest thumbnail picture made, in pixels, however small the window.</summary>
    public const int MIN_PIXELS = 48;

    sealed class Item
    {
        public required GameObject Root;
        public required Image Frame;
        public required Image Picture;
        public required Text Number;
    }

    readonly List<Item> _items = new();
    readonly ConcurrentQueue<(DocumentInfo Document, int Index, EngineImage? Image)> _made = new();
    readonly Dictionary<int, EngineImage> _thumbnails = new();
    DocumentInfo? _builtFor;
    CancellationTokenSource? _making;
    int _markedFirst = -1, _markedLast = -1;
    Routine? _taking;
    float _cellWidth;

    public bool IsOpen => _card != null && _card.ActiveSelf;

    /// <summary>The thumbnail pictures made so far for the document on show, by page index.</summary>
    public IReadOnlyDictionary<int, EngineImage> Thumbnails => _thumbnails;

    /// <summary>The thumbnails' buttons, in page order (for tests and the keyboard).</summary>
    public IEnumerable<Button> Buttons => _items.Select(i => i.Root.GetComponent<Button>()!);

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_card, nameof(_card));
        OrvUtils.CheckAssign(_content, nameof(_content));
        _card?.SetActive(false);
        _openButton?.OnClick.AddListener(Toggle);
    }

    protected override void OnDestroy() => Forget();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        var document = _viewer?.CurrentDocument;
        if (_card == null || document == null || document.Pages.Count < 2) return;
        // The strip stands on the bar: a folded bar comes back first.
        if (_viewer!.bottomBarHidden) _viewer.ToggleBarVisibility();
        _slider?.Close();
        _card.SetActive(true);
        if (document != _builtFor || _items.Count != document.Pages.Count) Build(document);
        _markedFirst = _markedLast = -1;
    }

    public void Close() => _card?.SetActive(false);

    /// <summary>Lets the thumbnails of the last document go and stops making more.</summary>
    void Forget()
    {
        _making?.Cancel();
        _making = null;
        foreach (var image in _thumbnails.Values) image.Release();
        _thumbnails.Clear();
        while (_made.TryDequeue(out var late)) late.Image?.Release();
        foreach (var item in _items) World.Destroy(item.Root);
        _items.Clear();
        _builtFor = null;
    }

    void Build(DocumentInfo inDocument)
    {
        Forget();
        if (_content == null) return;
        _builtFor = inDocument;
        var pages = inDocument.Pages;
        // The cells take an inner page's proportions (a cover may differ; it fits inside its cell).
        var sample = pages[Math.Min(1, pages.Count - 1)].Rect.Size;
        _cellWidth = sample.Y > 0f ? Math.Clamp(_pictureHeight * sample.X / sample.Y, _pictureHeight * 0.5f, _pictureHeight * 2f) : _pictureHeight * 0.7f;
        int offset = inDocument.CoverUncounted ? 0 : 1;
        for (int i = 0; i < pages.Count; i++) _items.Add(MakeItem(i, i + offset));
        _content.SizeDelta = new Vector2(_gap + pages.Count * (_cellWidth + _gap), _content.SizeDelta.Y);

        // Each picture as tall as its place on screen (in pixels), from the page's own pixels.
        float pixelsPerUnit = Math.Abs(_content.LossyScale.Y);
        int height = Math.Max(MIN_PIXELS, (int)Math.Ceiling(_pictureHeight * pixelsPerUnit));
        var textures = pages.Select(p => p.Texture).ToArray();
        var making = new CancellationTokenSource();
        _making = making;
        var made = _made;
        var work = Task.Run(() =>
        {
            for (int i = 0; i < textures.Length && !making.IsCancellationRequested; i++)
                made.Enqueue((inDocument, i, ImageHalving.SmallestLevelAtLeast(textures[i], height)));
        });
        StopRoutine(_taking);
        _taking = StartRoutine(TakeWhileMade(work));
    }

    /// <summary>Takes the thumbnails in a frame after another while they are being made (a routine, so the window keeps drawing meanwhile).</summary>
    System.Collections.IEnumerator TakeWhileMade(Task inWork)
    {
        while (!inWork.IsCompleted || !_made.IsEmpty)
        {
            TakeMade();
            yield return null;
        }
        _taking = null;
    }

    Item MakeItem(int inIndex, int inNumber)
    {
        var root = World.CreateObject("Thumbnail" + inNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), _content!.GameObject);
        var rt = root.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(_cellWidth, _pictureHeight + _numberHeight + _gap);
        rt.AnchoredPosition = new Vector2(_gap + inIndex * (_cellWidth + _gap), 0f);
        var frame = root.AddComponent<Image>();
        frame.Color = Color.Clear;
        frame.CornerRadius = 20f;
        frame.RaycastTarget = true;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.OnClick.AddListener(() => _viewer?.ModifyPage(inIndex));

        var pictureObject = World.CreateObject("Picture", root);
        var prt = pictureObject.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1f);
        prt.Pivot = new Vector2(0.5f, 1f);
        prt.SizeDelta = new Vector2(_cellWidth - _gap / 2f, _pictureHeight);
        prt.AnchoredPosition = new Vector2(0f, -_gap / 2f);
        var picture = pictureObject.AddComponent<Image>();
        picture.Color = Theme.Surface;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var numberObject = World.CreateObject("Number", root);
        var nrt = numberObject.RectTransform;
        nrt.AnchorMin = new Vector2(0f, 0f);
        nrt.AnchorMax = new Vector2(1f, 0f);
        nrt.Pivot = new Vector2(0.5f, 0f);
        nrt.SizeDelta = new Vector2(0f, _numberHeight);
        nrt.AnchoredPosition = new Vector2(0f, _gap / 4f);
        var number = UIBuilder.AddLabel(numberObject, inNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleCenter);
        number.Wrap = false;
        return new Item { Root = root, Frame = frame, Picture = picture, Number = number };
    }

    protected override void LateUpdate()
    {
        if (_viewer == null) return;
        bool offered = _viewer.CurrentDocument is { Pages.Count: >= 2 };
        if (_openButton != null && _openButton.GameObject.ActiveSelf != offered) _openButton.GameObject.SetActive(offered);
        TakeMade();
        // Another document's thumbnails are not kept once it is gone from the reader.
        if (_builtFor != null && _viewer.CurrentDocument != _builtFor && !IsOpen) Forget();
        if (!IsOpen) return;
        // Another document, a folded bar or the slider opened in its place close the strip.
        if (_viewer.bottomBarHidden || _viewer.CurrentDocument != _builtFor || _slider is { IsOpen: true })
        {
            Close();
            return;
        }
        float room = _card!.Parent?.RectTransform.Rect.Width ?? 0f;
        float width = Math.Max(0f, Math.Min(_maxWidth, room - 2f * _side));
        if (Math.Abs(_card.RectTransform.SizeDelta.X - width) > 0.01f)
        {
            _card.RectTransform.SizeDelta = new Vector2(width, _card.RectTransform.SizeDelta.Y);
            _markedFirst = -1;
        }
        FitStrip();
        Mark();
    }

    /// <summary>Puts the thumbnails made since the last frame in their places.</summary>
    void TakeMade()
    {
        while (_made.TryDequeue(out var made))
        {
            if (made.Image == null) continue;
            if (made.Document != _builtFor || made.Index >= _items.Count)
            {
                made.Image.Release();
                continue;
            }
            _thumbnails[made.Index] = made.Image;
            _items[made.Index].Picture.Sprite = new Sprite(made.Image, new RectF(0f, 0f, made.Image.Width, made.Image.Height), new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>
    /// Makes the strip as wide as a whole number of thumbnails that fits the card, centred on it, so
    /// that at rest (scrolled to whole thumbnails) none shows cut at its ends.
    /// </summary>
    void FitStrip()
    {
        if (_scroll == null || _card == null) return;
        var view = _scroll.ViewRect;
        float step = _cellWidth + _gap;
        if (step <= 0f) return;
        float inner = _card.RectTransform.Rect.Width - 2f * _gap;
        int whole = Math.Max(1, (int)Math.Floor((inner - _gap) / step));
        float side = Math.Max(0f, (_card.RectTransform.Rect.Width - (whole * step + _gap)) / 2f);
        if (Math.Abs(view.OffsetMin.X - side) > 0.01f || Math.Abs(view.OffsetMax.X + side) > 0.01f)
        {
            view.OffsetMin = new Vector2(side, view.OffsetMin.Y);
            view.OffsetMax = new Vector2(-side, view.OffsetMax.Y);
            _markedFirst = -1;
        }
    }

    /// <summary>Marks the thumbnails of the pages on show and scrolls them into view when they changed.</summary>
    void Mark()
    {
        int first = _viewer!.CurrentPageIndex, last = _viewer.LastShownIndex;
        if (first == _markedFirst && last == _markedLast) return;
        _markedFirst = first;
        _markedLast = last;
        for (int i = 0; i < _items.Count; i++)
        {
            bool shown = i >= first && i <= last;
            _items[i].Frame.Color = shown ? Theme.AccentSoft : Color.Clear;
            _items[i].Number.Color = shown ? Theme.Accent : Theme.TextSecondary;
            _items[i].Number.Bold = shown;
        }
        ScrollTo(first, last);
    }

    void ScrollTo(int inFirst, int inLast)
    {
        if (_scroll == null || _content == null) return;
        float view = _scroll.ViewRect.Rect.Width;
        float width = _content.SizeDelta.X;
        if (width <= view) return;
        float step = _cellWidth + _gap;
        float centre = _gap + (inFirst + inLast + 1) * step / 2f;
        // Scrolled by whole thumbnails, so none is cut at the strip's ends.
        float position = Math.Clamp(MathF.Round((centre - view / 2f) / step) * step, 0f, width - view);
        _scroll.StopMovement();
        _scroll.HorizontalNormalizedPosition = position / (width - view);
    }
}
