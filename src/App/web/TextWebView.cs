using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace App;

/// <summary>
/// The built-in embedded web view: fetches web addresses over HTTP on a worker thread (with a live
/// byte count for the progress), reads "file://" pages from disk and shows "about:blank", and draws the
/// page's title and text over the app inside its margins. It has no script engine, so scripts
/// evaluated in the page do nothing; a host with a browser engine replaces it through
/// <see cref="WebView.CreateEmbeddedWebView"/>.
/// </summary>
public partial class TextWebView : Component, IEmbeddedWebView
{
    public const string BLANK = "about:blank";

    /// <summary>Longest wait for a page, in seconds.</summary>
    public const int TIMEOUT_SECONDS = 20;

    /// <summary>Largest page read, in bytes; more is cut off.</summary>
    public const int MAX_PAGE_BYTES = 4_000_000;

    /// <summary>Redirects followed for one page at most.</summary>
    public const int MAX_REDIRECTS = 5;

    sealed class Request
    {
        public required string Address;
        public WebNavigationPolicy? Policy;
        public Thread? Worker;
        public readonly Ref<long> Received = new();
        public readonly Ref<long> Length = new();
        public byte[]? Body;
        public string? Error;
    }

    Action<string>? _onError, _onLoaded, _onStarted;
    int _left, _top, _right, _bottom;
    Request? _request;
    int _progress = 100;
    WebNavigationPolicy? _policy;

    /// <summary>The address loaded last.</summary>
    public string Address { get; private set; } = BLANK;

    public bool Visible { get; private set; }

    /// <summary>The page's title and its text without markup.</summary>
    public string Title { get; private set; } = "";
    public string PageText { get; private set; } = "";

    /// <summary>The insets from the screen edges, in pixels.</summary>
    public (int Left, int Top, int Right, int Bottom) Margins => (_left, _top, _right, _bottom);

    public void Init(Action<string> inOnMessage, Action<string> inOnError, Action<string>? inOnHttpError, Action<string> inOnLoaded, Action<string> inOnStarted,
        bool inTransparent, string inUserAgent, bool inEnableModernEngine)
    {
        _onError = inOnError;
        _onLoaded = inOnLoaded;
        _onStarted = inOnStarted;
    }

    public void SetMargins(int inLeft, int inTop, int inRight, int inBottom) => (_left, _top, _right, _bottom) = (inLeft, inTop, inRight, inBottom);

    public void SetVisibility(bool inVisible) => Visible = inVisible;

    float _pageScale;

    /// <summary>The text is drawn at the page scale as a browser would draw a page's text: 16 page pixels of body text, at the app's body size.</summary>
    public void SetPageScale(float inScale)
    {
        if (inScale > 0f && float.IsFinite(inScale)) _pageScale = inScale;
    }

    /// <summary>Redirects are followed only to addresses the policy allows.</summary>
    public void SetNavigationPolicy(WebNavigationPolicy inPolicy) => _policy = inPolicy;

    public int Progress() => _progress;

    /// <summary>No script engine: scripts do nothing, and the page sends no messages.</summary>
    public void EvaluateJS(string inScript) { }

    public void LoadURL(string inUrl)
    {
        // A load still running is abandoned: its thread ends unobserved.
        _request = null;
        Address = inUrl ?? "";
        _progress = 0;
        _onStarted?.Invoke(Address);
        if (Address == BLANK)
        {
            Show("", "");
            Finish();
        }
        else if (Address.StartsWith("file://", StringComparison.Ordinal))
        {
            string path = Uri.UnescapeDataString(Address["file://".Length..]);
            byte[]? bytes = null;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (bytes == null) Fail("Cannot read " + Address);
            else
            {
                ShowPage(bytes);
                Finish();
            }
        }
        else if (WebNavigationPolicy.IsWebAddress(Address))
        {
            var request = new Request { Address = Address, Policy = _policy };
            request.Worker = WorkerThread.Start("Web page", () => Fetch(request));
            _request = request;
        }
        else
        {
            Fail("Unsupported address: " + Address);
        }
    }

    protected override void Update()
    {
        var request = _request;
        if (request?.Worker == null) return;
        if (request.Worker.IsAlive)
        {
            long total = request.Length.value, got = request.Received.value;
            _progress = total > 0 ? (int)Math.Clamp(got * 100 / total, 0, 99) : 0;
            RequestFrame(); // looks again next frame, as a worker's bridge does
            return;
        }
        // Everything the worker wrote is visible from here on.
        Interlocked.MemoryBarrier();
        _request = null;
        if (request.Error != null) Fail(request.Error);
        else
        {
            ShowPage(request.Body ?? []);
            Finish();
        }
    }

    /// <summary>The worker's part: the page's bytes with a live count, or the failure's text. Redirects are followed by hand, each asked of the policy.</summary>
    static void Fetch(Request inRequest)
    {
        try
        {
            using var handler = new HttpClientHandler { AllowAutoRedirect = false };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(TIMEOUT_SECONDS) };
            var address = new Uri(inRequest.Address);
            for (int redirects = 0; ; redirects++)
            {
                using var response = client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = new Uri(address, location);
                    if (inRequest.Policy != null && !inRequest.Policy.Allows(next.AbsoluteUri))
                    {
                        inRequest.Error = "Refused to follow a redirect to " + next.AbsoluteUri + " (not one of the catalogue's pages)";
                        return;
                    }
                    if (redirects >= MAX_REDIRECTS)
                    {
                        inRequest.Error = "Too many redirects: " + inRequest.Address;
                        return;
                    }
                    address = next;
                    continue;
                }
                inRequest.Length.value = response.Content.Headers.ContentLength ?? 0;
                using var stream = response.Content.ReadAsStream();
                using var body = new MemoryStream();
                var buffer = new byte[16384];
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0 && body.Length < MAX_PAGE_BYTES)
                {
                    body.Write(buffer, 0, n);
                    inRequest.Received.value = body.Length;
                }
                inRequest.Body = body.ToArray();
                return;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            inRequest.Error = e.Message;
        }
    }

    void Finish()
    {
        _progress = 100;
        _onLoaded?.Invoke(Address);
    }

    void Fail(string inError)
    {
        Show("", inError);
        _progress = 100;
        _onError?.Invoke(inError);
    }

    void ShowPage(byte[] inBytes)
    {
        string text = Encoding.UTF8.GetString(inBytes);
        var title = TitlePattern().Match(text);
        Show(title.Success ? Clean(title.Groups[1].Value) : "", PlainText(text));
    }

    void Show(string inTitle, string inText)
    {
        Title = inTitle;
        PageText = inText;
    }

    /// <summary>The readable text of a page: scripts, styles, the head and tags removed, blocks on lines of their own.</summary>
    internal static string PlainText(string inHtml)
    {
        string s = HiddenPattern().Replace(inHtml, " ");
        s = BlockPattern().Replace(s, "\n");
        s = TagPattern().Replace(s, " ");
        var lines = s.Split('\n').Select(Clean).Where(l => l.Length > 0);
        return string.Join("\n", lines);
    }

    static string Clean(string inText) => SpacePattern().Replace(WebUtility.HtmlDecode(inText), " ").Trim();

    [GeneratedRegex("<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitlePattern();

    [GeneratedRegex("<(script|style|head)[^>]*>.*?</\\1>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex HiddenPattern();

    [GeneratedRegex("<\\s*(br|/p|/div|/h[1-6]|/li|/header|/main|/label|/tr)[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex BlockPattern();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex TagPattern();

    [GeneratedRegex("[ \\t\\r\\f\\v]+")]
    private static partial Regex SpacePattern();

    protected override void OnOverlay(OverlayContext overlay)
    {
        if (!Visible) return;
        var screen = overlay.ScreenSize;
        float scale = _pageScale > 0f ? _pageScale * WebView.PAGE_BODY_PIXELS / Theme.FONT_BODY : screen.Y / Theme.REFERENCE_RESOLUTION.Y;
        var page = new RectF(_left, _top, screen.X - _left - _right, screen.Y - _top - _bottom);
        if (page.Width <= 0f || page.Height <= 0f) return;
        overlay.Renderer.FillRoundedRect(page, 24f * scale, Theme.Surface);
        float pad = Theme.SPACING * 2f * scale;
        var inner = new RectF(page.X + pad, page.Y + pad, page.Width - 2f * pad, page.Height - 2f * pad);
        float titleHeight = Title.Length > 0 ? Theme.FONT_HEADING * 1.6f * scale : 0f;
        if (titleHeight > 0f)
            overlay.Label(new RectF(inner.X, inner.Y, inner.Width, titleHeight), Title,
                new TextStyle(Theme.FONT_HEADING * scale, Theme.TextPrimary, TextAlign.UpperLeft, true, TextOverflow.Ellipsis, true));
        if (PageText.Length > 0)
            overlay.Label(new RectF(inner.X, inner.Y + titleHeight, inner.Width, inner.Height - titleHeight), PageText,
                new TextStyle(Theme.FONT_BODY * scale, Theme.TextSecondary, TextAlign.UpperLeft, true, TextOverflow.Truncate, false, 1.2f));
    }
}
