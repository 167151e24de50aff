using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The reader screen's controller: shows one page image of a loaded document at a time (or, while
/// <see cref="ShowsSpreads"/> is set, two side by side as a booklet opens: see <see cref="PageSpreads"/>),
/// steps forward and back through the pages or spreads, keeps the page counter (k/N, or k-l/N for a
/// spread) up to date and folds the bottom bar away and back. The document list hands it a document
/// whose pages are loaded through <see cref="Display"/> and then opens the reader panel.
/// </summary>
public class PDFViewer : Component
{
    /// <summary>Height of the hide button's centre above the window's bottom while the bar is folded away, in UI units.</summary>
    public const float HIDE_BUTTON_Y_HIDDEN = 80f;

    /// <summary>Height of the hide button's centre above the window's bottom while the bar is shown (the bar's middle), in UI units.</summary>
    public const float HIDE_BUTTON_Y_SHOWN = 104f;

    // Settings, filled in with the screen.
    public Button? _backButton;
    public Button? _nextButton;
    public Text? _pageNumberText;
    public Image? _page;

    /// <summary>The right-hand page of a spread.</summary>
    public Image? _secondPage;

    /// <summary>The object switched off, with the right-hand page, while one page is on show (the page's paper); the page's own object when not set.</summary>
    public GameObject? _secondSheet;
    public Button? _hideButton;
    public ObjectAnimator? bottomBar;
    public Sprite? arrowDown;
    public Sprite? arrowUp;

    /// <summary>Fired when the user tries to go past the last page; what it does comes with the screen.</summary>
    public UIEvent _onDocumentFinished = new();

    /// <summary>Whether the bottom bar is folded away; a new document keeps the fold.</summary>
    public bool bottomBarHidden;

    /// <summary>
    /// How many pages keep a texture: the one on show and its nearest others, the next one first (so it
    /// is prepared ahead), then the previous one (for a turn back); on the first or last page the slot
    /// of the missing neighbour goes to the next nearest page. Every other page gives its texture up,
    /// so reading a whole document holds no more graphics memory than reading three pages.
    /// </summary>
    public const int PAGES_WITH_TEXTURE = 3;

    DocumentInfo? _currentDocument;
    int _currentPageIndex;
    bool _showsSpreads;
    List<EngineImage> _withTexture = new();

    /// <summary>Fired after <see cref="Display"/> has shown a document's first page.</summary>
    public event Action? Displayed;

    /// <summary>Fired after a page (or spread) was put on show by a page turn (not by <see cref="Display"/> or a change of <see cref="ShowsSpreads"/>).</summary>
    public event Action? PageShown;

    /// <summary>
    /// Whether two pages are shown side by side. Set by the screen's layout from the window's shape;
    /// changing it keeps the page on show (in the spread that holds it).
    /// </summary>
    public bool ShowsSpreads
    {
        get => _showsSpreads;
        set
        {
            if (_showsSpreads == value) return;
            _showsSpreads = value;
            // The same place in another arrangement: not a page turn of the reader's.
            if (_currentDocument != null && _currentDocument.Pages.Count > 0) ShowFrom(_currentPageIndex, false);
        }
    }

    /// <summary>The 0-based index of the last image on show: the right-hand page of a spread, else the page on show.</summary>
    public int LastShownIndex =>
        _showsSpreads && _currentDocument != null ? PageSpreads.End(_currentPageIndex, _currentDocument.Pages.Count) : _currentPageIndex;

    /// <summary>The document on show; none until the first <see cref="Display"/>.</summary>
    public DocumentInfo? CurrentDocument => _currentDocument;

    /// <summary>The 0-based index of the image on show in the document's page list (the left-hand one of a spread).</summary>
    public int CurrentPageIndex => _currentPageIndex;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_backButton, nameof(_backButton));
        OrvUtils.CheckAssign(_nextButton, nameof(_nextButton));
        OrvUtils.CheckAssign(_pageNumberText, nameof(_pageNumberText));
        OrvUtils.CheckAssign(_page, nameof(_page));
    }

    protected override void Start()
    {
        _nextButton?.OnClick.AddListener(NextPage);
        _backButton?.OnClick.AddListener(PreviousPage);
        _hideButton?.OnClick.AddListener(ToggleBarVisibility);
    }

    /// <summary>Shows the first image of <paramref name="inDocument"/> and its page counter.</summary>
    public void Display(DocumentInfo? inDocument)
    {
        if (inDocument == null)
        {
            Log.Error("Cannot find document!");
            return;
        }
        _currentDocument = inDocument;
        _currentPageIndex = 0;
        if (inDocument.Pages.Count == 0)
        {
            // Nothing to show: an empty page rather than the previous document's.
            Log.Warning("Document " + inDocument.ID + " has no loaded pages");
            ShowImage(null, null);
            KeepTexturesAround(0, 0);
            UpdatePageNumber();
        }
        else
        {
            ShowFrom(0, false);
        }
        Displayed?.Invoke();
    }

    /// <summary>The next page, or the next spread while spreads are shown.</summary>
    public void NextPage() => ModifyPage(_showsSpreads ? PageSpreads.Next(_currentPageIndex) : _currentPageIndex + 1);

    /// <summary>The previous page, or the previous spread while spreads are shown.</summary>
    public void PreviousPage() => ModifyPage(_showsSpreads ? PageSpreads.Previous(_currentPageIndex) : _currentPageIndex - 1);

    /// <summary>
    /// Goes to the page at the 0-based index (while spreads are shown, to the spread that holds it);
    /// past the last page it reports the end instead.
    /// </summary>
    public void ModifyPage(int inPageIndex)
    {
        if (_currentDocument == null) return;
        int count = _currentDocument.Pages.Count;
        // A document without pages has nowhere to go.
        if (count == 0) return;
        if (inPageIndex < count)
        {
            ShowFrom(Math.Clamp(inPageIndex, 0, count - 1));
        }
        else
        {
            Log.Info("End");
            _onDocumentFinished?.Invoke();
        }
    }

    // Puts the page at the index on show, or the spread that holds it.
    void ShowFrom(int inIndex, bool inAnnounce = true)
    {
        var pages = _currentDocument!.Pages;
        int first = _showsSpreads ? PageSpreads.Start(inIndex) : inIndex;
        int last = _showsSpreads ? PageSpreads.End(first, pages.Count) : first;
        ShowImage(pages[first], last > first ? pages[last] : null);
        _currentPageIndex = first;
        KeepTexturesAround(first, last);
        UpdatePageNumber();
        if (inAnnounce) PageShown?.Invoke();
    }

    /// <summary>
    /// Rewrites the counter: the shown number (an uncounted cover reads 0), "/", the number of counted
    /// pages; a spread shows its two numbers ("4-5/13").
    /// </summary>
    public void UpdatePageNumber()
    {
        if (_currentDocument == null) return;
        int offset = _currentDocument.CoverUncounted ? 0 : 1;
        int shown = _currentPageIndex + offset;
        int lastShown = LastShownIndex + offset;
        int total = _currentDocument.GetMaxPages();
        if (_currentDocument.Pages.Count == 0) shown = lastShown = 0;
        if (_pageNumberText != null) _pageNumberText.Content = PageSpreads.Counter(shown, lastShown, total);
    }

    /// <summary>Folds the bottom bar away, or brings it back, with the counter, the icon and the hide button's place.</summary>
    public void ToggleBarVisibility()
    {
        bottomBarHidden = !bottomBarHidden;
        bool hidden = bottomBarHidden;
        bottomBar?.EnableUI(!hidden);
        // The faded-out bar's buttons must not turn pages unseen.
        var barGroup = bottomBar?.GetComponent<CanvasGroup>();
        if (barGroup != null) barGroup.BlocksRaycasts = !hidden;
        _pageNumberText?.GameObject.SetActive(!hidden);
        if (_hideButton == null) return;

        var hideObject = _hideButton.GameObject;
        if (hideObject.Children.Count > 0)
        {
            var icon = hideObject.Children[0].GetComponent<Image>();
            if (icon != null) icon.Sprite = hidden ? arrowUp : arrowDown;
        }
        // The button stays opaque when folded: at half alpha its disc would fade into the page's
        // background, and it is then the only way back to the bar.
        var image = hideObject.GetComponent<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(1f);

        // The button keeps its x and takes its height above the window's bottom, in the canvas's units,
        // so it keeps its place at every window size and after a resize.
        var rect = hideObject.RectTransform;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, hidden ? HIDE_BUTTON_Y_HIDDEN : HIDE_BUTTON_Y_SHOWN);
    }

    /// <summary>The page images that keep a texture now: the one on show and its neighbours.</summary>
    public IReadOnlyList<EngineImage> PagesWithTexture => _withTexture;

    // Asks the host for the textures of the pages on show and their neighbours (the ones on show first;
    // with spreads, the neighbouring spreads) and lets every other page this viewer asked for before
    // give its texture up.
    void KeepTexturesAround(int inFirst, int inLast)
    {
        int keep = PAGES_WITH_TEXTURE * (_showsSpreads ? 2 : 1);
        var wanted = new List<EngineImage>(keep);
        var pages = _currentDocument?.Pages;
        if (pages != null)
        {
            void Want(int i)
            {
                if (wanted.Count < keep && i >= 0 && i < pages.Count && pages[i] is { IsReleased: false } page && !wanted.Contains(page.Texture))
                    wanted.Add(page.Texture);
            }
            for (int i = inFirst; i <= inLast; i++) Want(i);
            for (int d = 1; d < pages.Count && wanted.Count < keep; d++)
            {
                Want(inLast + d);
                Want(inFirst - d);
            }
        }
        var textures = World.Services.Textures;
        foreach (var image in _withTexture)
        {
            if (!wanted.Contains(image)) textures.Release(image);
        }
        foreach (var image in wanted) textures.Prepare(image);
        _withTexture = wanted;
    }

    void ShowImage(Sprite? inLeft, Sprite? inRight)
    {
        if (_page != null) _page.Sprite = inLeft;
        if (_secondPage == null) return;
        _secondPage.Sprite = inRight;
        var sheet = _secondSheet ?? _secondPage.GameObject;
        if (sheet.ActiveSelf != (inRight != null)) sheet.SetActive(inRight != null);
    }
}
