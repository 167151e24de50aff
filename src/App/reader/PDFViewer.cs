using System.Globalization;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The reader screen's controller: shows one page image of a loaded document at a time, steps forward
/// and back through the pages, keeps the page counter (k/N) up to date and folds the bottom bar away
/// and back. The document list hands it a document whose pages are loaded through <see cref="Display"/>
/// and then opens the reader panel.
/// </summary>
public class PDFViewer : Component
{
    /// <summary>World height of the hide button while the bar is folded away, in reference units.</summary>
    public const float HIDE_BUTTON_Y_HIDDEN = 135f;

    /// <summary>World height of the hide button while the bar is shown, in reference units.</summary>
    public const float HIDE_BUTTON_Y_SHOWN = 450f;

    // Settings, filled in with the screen.
    public Button? _backButton;
    public Button? _nextButton;
    public Text? _pageNumberText;
    public Image? _page;
    public Button? _hideButton;
    public ObjectAnimator? bottomBar;
    public Sprite? arrowDown;
    public Sprite? arrowUp;

    /// <summary>Fired when the user tries to go past the last page; what it does comes with the screen.</summary>
    public UIEvent _onDocumentFinished = new();

    /// <summary>Whether the bottom bar is folded away; a new document keeps the fold.</summary>
    public bool bottomBarHidden;

    DocumentInfo? _currentDocument;
    int _currentPageIndex;

    /// <summary>The document on show; none until the first <see cref="Display"/>.</summary>
    public DocumentInfo? CurrentDocument => _currentDocument;

    /// <summary>The 0-based index of the image on show in the document's page list.</summary>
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
            ShowImage(null);
        }
        else
        {
            ShowImage(inDocument.Pages[0]);
        }
        UpdatePageNumber();
    }

    public void NextPage() => ModifyPage(_currentPageIndex + 1);

    public void PreviousPage() => ModifyPage(_currentPageIndex - 1);

    /// <summary>Goes to the page at the 0-based index; past the last page it reports the end instead.</summary>
    public void ModifyPage(int inPageIndex)
    {
        if (_currentDocument == null) return;
        int count = _currentDocument.Pages.Count;
        // A document without pages has nowhere to go.
        if (count == 0) return;
        if (inPageIndex < count)
        {
            int index = Math.Clamp(inPageIndex, 0, count - 1);
            ShowImage(_currentDocument.Pages[index]);
            _currentPageIndex = index;
            UpdatePageNumber();
        }
        else
        {
            Log.Info("End");
            _onDocumentFinished?.Invoke();
        }
    }

    /// <summary>Rewrites the counter: the shown number (an uncounted cover reads 0), "/", the number of counted pages.</summary>
    public void UpdatePageNumber()
    {
        if (_currentDocument == null) return;
        int shown = _currentPageIndex + (_currentDocument.CoverUncounted ? 0 : 1);
        int total = _currentDocument.GetMaxPages();
        if (_currentDocument.Pages.Count == 0) shown = 0;
        if (_pageNumberText != null)
            _pageNumberText.Content = shown.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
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
        var image = hideObject.GetComponent<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(hidden ? 0.5f : 1f);

        // The heights are authored on the reference layout: they are taken in the root canvas's units,
        // which are window pixels at the reference size and scale with the window otherwise.
        var rect = hideObject.RectTransform;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas.RectTransform;
        float y = hidden ? HIDE_BUTTON_Y_HIDDEN : HIDE_BUTTON_Y_SHOWN;
        var world = rect.Position;
        float worldY = canvas != null ? canvas.TransformPoint(new Vector2(0f, y)).Y : y;
        rect.Position = new Vector2(world.X, worldY);
    }

    void ShowImage(Sprite? inSprite)
    {
        if (_page != null) _page.Sprite = inSprite;
    }
}
