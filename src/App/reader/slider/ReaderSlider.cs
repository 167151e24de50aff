using Engine;

namespace App;

/// <summary>
/// The reader's page slider: a card above the bottom bar, opened and closed from the bar's slider
/// button, with one knob per counted page of the document on show. The slider is built for the document
/// when it opens (its page count set before its first frame), moves the reader when the user picks a
/// page (while spreads are shown, the spread that holds it), and follows the reader when pages are
/// turned otherwise. Folding the bar closes it.
/// </summary>
public class ReaderSlider : Component
{
    public PDFViewer? _viewer;

    /// <summary>The card the slider is built in; shown while the slider is open.</summary>
    public GameObject? _card;

    /// <summary>The bar's button that opens and closes the slider; shown only for documents of two pages or more.</summary>
    public Button? _openButton;

    /// <summary>The track's length, in UI units.</summary>
    public float _trackLength = 840f;

    // Built by this component when the slider is first opened; a copy builds its own.
    [LeftOutOfCopies]
    PageSliderControl.Parts? _control;
    DocumentInfo? _builtFor;
    int _builtPages;
    bool _syncing;

    /// <summary>The slider now built, if any.</summary>
    public PageSliderControl.Parts? Control => _control;

    public bool IsOpen => _card != null && _card.ActiveSelf;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_card, nameof(_card));
        _card?.SetActive(false);
        _openButton?.OnClick.AddListener(Toggle);
    }

    /// <summary>Images before the first counted page: the cover, when the document has one.</summary>
    static int FirstPageImage(DocumentInfo inDocument) => inDocument.IgnoreCoverPageCount && inDocument.Pages.Count > 1 ? 1 : 0;

    /// <summary>The pages the slider offers: the counted pages of the loaded images.</summary>
    public static int PageCount(DocumentInfo? inDocument) => inDocument == null ? 0 : inDocument.Pages.Count - FirstPageImage(inDocument);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        var document = _viewer?.CurrentDocument;
        int pages = PageCount(document);
        if (_card == null || document == null || pages < 2) return;
        if (document != _builtFor || pages != _builtPages) Build(document, pages);
        _card.SetActive(true);
    }

    public void Close() => _card?.SetActive(false);

    void Build(DocumentInfo inDocument, int inPages)
    {
        if (_control != null) World.Destroy(_control.Root.Parent!);
        // Built switched off, so the slider's parts are created together with the page count in place.
        var host = World.CreateObject("SliderHost", _card);
        host.RectTransform.Stretch();
        host.SetActive(false);
        var control = PageSliderControl.Build(host, inPages, _trackLength);
        int offset = FirstPageImage(inDocument);
        control.Model.OnPageNumberChanged += () =>
        {
            if (_syncing || _viewer == null || _viewer.CurrentDocument != inDocument) return;
            int image = control.Model.CurrentPage + offset;
            if (image != _viewer.CurrentPageIndex) _viewer.ModifyPage(image);
        };
        host.SetActive(true);
        _control = control;
        _builtFor = inDocument;
        _builtPages = inPages;
    }

    protected override void LateUpdate()
    {
        if (_viewer == null) return;
        bool offered = PageCount(_viewer.CurrentDocument) >= 2;
        if (_openButton != null && _openButton.GameObject.ActiveSelf != offered) _openButton.GameObject.SetActive(offered);
        if (!IsOpen) return;
        if (_viewer.bottomBarHidden || _viewer.CurrentDocument != _builtFor)
        {
            Close();
            return;
        }
        Follow();
    }

    /// <summary>Puts the slider on the reader's page when the page was turned some other way.</summary>
    void Follow()
    {
        if (_control == null || _builtFor == null || _viewer == null) return;
        var table = _control.Model.PagePercentages;
        if (table.Length == 0) return;
        int offset = FirstPageImage(_builtFor);
        int page = Math.Clamp(_viewer.CurrentPageIndex - offset, 0, table.Length - 1);
        // A knob of either page of the spread on show is where the slider already is.
        int current = _control.Model.CurrentPage + offset;
        if (current >= _viewer.CurrentPageIndex && current <= _viewer.LastShownIndex) return;
        _syncing = true;
        _control.Slider.Value = table[page];
        _syncing = false;
    }
}
