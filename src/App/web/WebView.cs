using System.Collections;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Shows a web page inside the app, over the current screen: a kit's video page, a document's survey
/// page, one of the maker's pages, or a page that ships with the app (copied with its companions into
/// the data folder first). It creates its embedded web view on first use and keeps it; it shows a
/// progress bar and text while a page loads and hides everything on close.
/// </summary>
public class WebView : Component
{
    /// <summary>
    /// Insets of the page from the screen edges, in units of the reference layout (scaled with the
    /// canvas): the top one is the band of the close button and the progress, as tall as its controls;
    /// the others a thin edge, so the page gets the rest of the window.
    /// </summary>
    public const int MARGIN_LEFT = 12, MARGIN_TOP = 120, MARGIN_RIGHT = 12, MARGIN_BOTTOM = 12;

    /// <summary>Companions of a packaged page, copied in this order; the page itself comes last and is loaded.</summary>
    public static readonly string[] LOCAL_PAGE_EXTENSIONS = [".jpg", ".js", ".html"];

    /// <summary>A page's body text size when it sets none, in page pixels; the page is scaled so it matches the app's body text.</summary>
    public const float PAGE_BODY_PIXELS = 16f;

    /// <summary>Asks the page for the browser's user agent, sent back through the page-to-app message channel.</summary>
    public const string USER_AGENT_SCRIPT = "window.kitCompanion && window.kitCompanion.postMessage('ua=' + navigator.userAgent);";

    static WebView? s_instance;

    /// <summary>The one web view screen of the app; the first one created.</summary>
    public static WebView? instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Makes the embedded web view on the screen's object; a host with a browser engine sets its own.</summary>
    public static Func<GameObject, IEmbeddedWebView> CreateEmbeddedWebView { get; set; } = g => g.AddComponent<TextWebView>();

    /// <summary>The address the next <see cref="CreateWebView"/> opens.</summary>
    [NonSerialized]
    public string Url = "";

    public IEmbeddedWebView? webViewObject;

    public string websiteURL = "";
    public string facebookURL = "";
    public string appStoreURL = "";
    public string gPlayURL = "";
    public Button? closeButton;
    public Text? progress;
    public Slider? progressBar;

    /// <summary>Shown while the page cannot be shown inside the app: a short message and the button that opens it outside.</summary>
    public GameObject? unavailableNotice;
    public Button? openOutsideButton;

    /// <summary>
    /// The app's own page in place of a page that cannot be shown: its title (one for a page that did
    /// not load, one for an address the view cannot open), the address, and Try again (for the first).
    /// </summary>
    public GameObject? problemPage;
    public GameObject? offlineTitle;
    public GameObject? unsupportedTitle;
    public Text? problemAddressText;
    public Button? retryButton;

    Image? _backdrop;
    bool _open;
    string _lastStarted = "";
    string? _problemAddress;
    (int, int, int, int) _margins;
    float _pageScale;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            World.Destroy(this);
            return;
        }
        s_instance = this;
        _backdrop = GetComponent<Image>();
    }

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(CloseWebView);
        openOutsideButton?.OnClick.AddListener(OpenOutside);
        retryButton?.OnClick.AddListener(TryAgain);
    }

    /// <summary>The page follows the window's size; the notice shows while the page cannot be shown inside.</summary>
    protected override void LateUpdate()
    {
        if (webViewObject == null) return;
        var margins = PageMargins();
        if (margins != _margins)
        {
            _margins = margins;
            webViewObject.SetMargins(margins.Left, margins.Top, margins.Right, margins.Bottom);
        }
        float scale = PageScale();
        if (scale != _pageScale)
        {
            _pageScale = scale;
            webViewObject.SetPageScale(scale);
        }
        bool notice = _open && !webViewObject.Available && _problemAddress == null;
        if (unavailableNotice != null && unavailableNotice.ActiveSelf != notice) unavailableNotice.SetActive(notice);
    }

    /// <summary>The page's insets from the window's edges in window pixels: the reference margins at the canvas's scale.</summary>
    public (int Left, int Top, int Right, int Bottom) PageMargins()
    {
        float scale = GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        return (Px(MARGIN_LEFT, scale), Px(MARGIN_TOP, scale), Px(MARGIN_RIGHT, scale), Px(MARGIN_BOTTOM, scale));
    }

    /// <summary>Window pixels per page pixel: a page's body text as large as the app's own body text at the canvas's scale.</summary>
    public float PageScale()
    {
        float scale = GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        // Quarter steps, so a window resized by a pixel does not lay the page out again.
        return MathF.Max(0.5f, MathF.Round(Theme.FONT_BODY * scale / PAGE_BODY_PIXELS * 4f) / 4f);
    }

    /// <summary>Opens the page's address outside the app (when the view cannot show it).</summary>
    public void OpenOutside()
    {
        if (WebNavigationPolicy.IsWebAddress(Url)) World.Services.Application.OpenUrl(Url.Replace(" ", "%20"));
    }

    /// <summary>
    /// Where the page may go: the app's own addresses (the one opened, the catalogue's kit and document
    /// addresses, the deployment's web addresses) and the local page copied for this opening.
    /// </summary>
    public WebNavigationPolicy NavigationPolicy(string? inLocalPage = null)
    {
        var addresses = new List<string> { Url, websiteURL, facebookURL, appStoreURL, gPlayURL };
        foreach (var pair in DeploymentSettings.Current.Web)
            if (!string.Equals(pair.Key, DeploymentSettings.BROWSER_SETTING, StringComparison.OrdinalIgnoreCase)) addresses.Add(pair.Value);
        foreach (DocumentInfo document in DocumentManager.allDocumentsInfo) addresses.Add(document.URL ?? "");
        foreach (KitInfo kit in DBConnectionManager.GetInfosFromJSON<KitInfo>(Constants.JSON_KITINFO) ?? [])
        {
            addresses.Add(kit.Video_URL ?? "");
            addresses.Add(kit.Image_URL ?? "");
        }
        // A copied page may load its companions (and nothing else of the disk).
        var localPages = inLocalPage == null ? null : LOCAL_PAGE_EXTENSIONS.Select(e => inLocalPage.Replace(".html", e)).ToList();
        return new WebNavigationPolicy(addresses, localPages);
    }

    public void Website() => Open(websiteURL);

    public void Facebook() => Open(facebookURL);

    public void AppLink() => Open(World.Services.Application.Platform == "iOS" ? appStoreURL : gPlayURL);

    /// <summary>Sets <see cref="Url"/> and opens it on this screen's own routine.</summary>
    public void OpenUrl(string inUrl)
    {
        Url = inUrl ?? "";
        StartRoutine(CreateWebView(false));
    }

    void Open(string inUrl)
    {
        Url = inUrl ?? "";
        if (Url.Length == 0)
        {
            Log.Info("URL is not entered");
            return;
        }
        StartRoutine(CreateWebView(false));
    }

    /// <summary>Opens <see cref="Url"/>: a web address, or the name of a page that ships with the app.</summary>
    public IEnumerator CreateWebView(bool html)
    {
        _ = html;
        closeButton?.GameObject.SetActive(true);
        if (_backdrop != null) _backdrop.Enabled = true;
        _open = true;
        HideProblem();
        if (!WebNavigationPolicy.IsWebAddress(Url) && HasScheme(Url))
        {
            // "file:", "javascript:" and the like: not a web page, and not a page of the app either.
            Log.Warning("Not an address the web view opens: " + Url);
            webViewObject?.SetVisibility(false);
            ShowProblem(Url, false);
            yield break;
        }

        if (webViewObject != null)
        {
            if (WebNavigationPolicy.IsWebAddress(Url))
            {
                webViewObject.SetNavigationPolicy(NavigationPolicy());
                webViewObject.LoadURL(Url);
            }
            else
            {
                // A page of the app opens from its copy in the data folder every time, as the first time.
                webViewObject.SetVisibility(true);
                yield return OpenLocalPage(webViewObject);
            }
            StartRoutine(LoadingPage());
            if (_problemAddress == null) webViewObject.SetVisibility(true);
            yield break;
        }

        var view = CreateEmbeddedWebView(GameObject);
        webViewObject = view;
        view.Init(
            message => Log.Info("CallFromJS[" + message + "]"),
            error =>
            {
                Log.Info("CallOnError[" + error + "]");
                OnPageFailed();
            },
            null,
            address =>
            {
                Log.Info("CallOnLoaded[" + address + "]");
                view.EvaluateJS(USER_AGENT_SCRIPT);
            },
            address =>
            {
                Log.Info("CallOnStarted[" + address + "]");
                _lastStarted = address;
            },
            false, "", true);
        _margins = PageMargins();
        view.SetMargins(_margins.Item1, _margins.Item2, _margins.Item3, _margins.Item4);
        _pageScale = PageScale();
        view.SetPageScale(_pageScale);
        view.SetVisibility(true);

        if (WebNavigationPolicy.IsWebAddress(Url))
        {
            view.SetNavigationPolicy(NavigationPolicy());
            view.LoadURL(Url.Replace(" ", "%20"));
        }
        else
        {
            yield return OpenLocalPage(view);
        }
        StartRoutine(LoadingPage());
    }

    /// <summary>
    /// Copies the page of the app named by <see cref="Url"/> and its two companions from the packaged
    /// assets into the data folder, and loads the copied page by a "file://" address.
    /// </summary>
    IEnumerator OpenLocalPage(IEmbeddedWebView view)
    {
        foreach (string extension in LOCAL_PAGE_EXTENSIONS)
        {
            string name = Url.Replace(".html", extension);
            string? source = InsideFolder(World.Services.Folders.AssetsPath, name);
            string? destination = InsideFolder(World.Services.Folders.DataPath, name);
            if (source == null || destination == null)
            {
                // A name that climbs out of the app's folders is not one of its pages.
                Log.Error("Not a page of the app: " + Url);
                view.SetVisibility(false);
                ShowProblem(Url, false);
                break;
            }
            byte[]? bytes = null;
            if (source.Contains("://"))
            {
                var read = new Ref<byte[]?>();
                yield return OrvUtils.AsyncOperation(() => read.value = Fetch(source), null);
                bytes = read.value;
            }
            else
            {
                bytes = ReadFile(source);
            }
            if (bytes == null)
            {
                Log.Warning("A file of the page is missing: " + source);
                if (extension != ".html") continue;
                view.SetVisibility(false);
                ShowProblem(Url, false);
                break;
            }
            try
            {
                Engine.AtomicFile.WriteAllBytes(destination, bytes, StoragePaths.RootFor(destination));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cannot copy " + name + " into the data folder: " + e);
                break;
            }
            if (extension == ".html")
            {
                string page = "file://" + destination.Replace(" ", "%20");
                view.SetNavigationPolicy(NavigationPolicy(page));
                view.LoadURL(page);
                break;
            }
        }
    }

    /// <summary>How often, at most, a page's load progress is looked at while it does not move.</summary>
    public const float PROGRESS_POLL_SECONDS = 0.1f;

    /// <summary>Shows the load progress until the page is loaded.</summary>
    public IEnumerator LoadingPage()
    {
        if (webViewObject == null) yield break;
        progressBar?.GameObject.SetActive(true);
        progress?.GameObject.SetActive(true);
        while (true)
        {
            int p = webViewObject.Progress();
            if (p >= 100)
            {
                progressBar?.GameObject.SetActive(false);
                progress?.GameObject.SetActive(false);
                yield return null;
                yield break;
            }
            if (progress != null) progress.Content = p.ToString(CultureInfo.InvariantCulture) + " %";
            if (progressBar != null) progressBar.Value = p;
            // The page tells of its progress when it moves; the look every tenth of a second only keeps
            // a page that stops short of loaded from holding the window at full frame rate.
            yield return new WaitUntil(() => webViewObject.Progress() != p, PROGRESS_POLL_SECONDS);
        }
    }

    /// <summary>Hides the page; the web view stays for the next opening.</summary>
    public void CloseWebView()
    {
        webViewObject?.LoadURL("about:blank");
        webViewObject?.SetVisibility(false);
        progressBar?.GameObject.SetActive(false);
        progress?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(false);
        if (_backdrop != null) _backdrop.Enabled = false;
        _open = false;
        unavailableNotice?.SetActive(false);
        HideProblem();
    }

    /// <summary>The address shown on the app's own page in place of the web page, or none while the page is shown.</summary>
    public string? ProblemAddress => _problemAddress;

    /// <summary>Loads the failed page again, in the web view.</summary>
    public void TryAgain()
    {
        if (_problemAddress == null || webViewObject == null) return;
        string address = _problemAddress;
        HideProblem();
        webViewObject.SetVisibility(true);
        webViewObject.LoadURL(address);
        StartRoutine(LoadingPage());
    }

    /// <summary>A page that did not load: the app's own page instead of the browser's, with the address the view was on.</summary>
    void OnPageFailed()
    {
        if (!_open) return;
        string address = _lastStarted.Length > 0 && _lastStarted != WebNavigationPolicy.BLANK ? _lastStarted : Url;
        webViewObject?.SetVisibility(false);
        ShowProblem(address, WebNavigationPolicy.IsWebAddress(address));
    }

    void ShowProblem(string inAddress, bool inCanRetry)
    {
        _problemAddress = inAddress;
        offlineTitle?.SetActive(inCanRetry);
        unsupportedTitle?.SetActive(!inCanRetry);
        retryButton?.GameObject.SetActive(inCanRetry);
        if (problemAddressText != null) problemAddressText.Content = inAddress;
        problemPage?.SetActive(true);
    }

    void HideProblem()
    {
        _problemAddress = null;
        problemPage?.SetActive(false);
    }

    /// <summary>Whether the text starts with a scheme ("file:", "javascript:"), as an address does and a page name does not.</summary>
    static bool HasScheme(string inText)
    {
        int colon = inText.IndexOf(':');
        if (colon <= 0) return false;
        int slash = inText.IndexOfAny(['/', '\\', '.']);
        return (slash < 0 || colon < slash) && char.IsAsciiLetter(inText[0]) && inText[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-');
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Forgets the instance (for tests).</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        CreateEmbeddedWebView = g => g.AddComponent<TextWebView>();
    }

    static int Px(int inReferenceUnits, float inScale) => (int)MathF.Round(inReferenceUnits * inScale);

    /// <summary>The full path of a relative name inside a folder, or none when it is rooted or leads outside.</summary>
    static string? InsideFolder(string inFolder, string inName)
    {
        if (inName.Length == 0 || Path.IsPathRooted(inName) || inName.Contains("://")) return null;
        if (inName.Replace('\\', '/').Split('/').Contains("..")) return null;
        // Packaged assets reachable only through a web request.
        if (inFolder.Contains("://")) return inFolder.TrimEnd('/') + "/" + inName;
        string root = Path.GetFullPath(inFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, inName));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    static byte[]? ReadFile(string inPath)
    {
        try
        {
            return File.Exists(inPath) ? File.ReadAllBytes(inPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static byte[]? Fetch(string inAddress)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            return client.GetByteArrayAsync(inAddress).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
        }
    }
}
