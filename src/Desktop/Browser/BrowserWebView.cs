using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using App;
using Engine;

namespace Desktop.Browser;

/// <summary>
/// The app's embedded web view on a real browser engine: a headless chromium started on first use
/// (off the frame loop), whose page is drawn inside the margins as a live image of the renderer, at
/// the page scale the screen sets, and follows that rectangle's size. The browser's events reach the
/// app's callbacks queued onto the frame loop (a fixed number a frame); the pointer, wheel, keys and
/// typed text over the rectangle reach the page through <see cref="PageInput"/>. Without a usable browser (none installed, it fails to start, or
/// it ends while a page is shown) the page is shown by the text view instead and <see cref="Available"/>
/// is false, so the screen can offer to open the address outside the app; the next opening tries a
/// new browser.
/// </summary>
public sealed class BrowserWebView : Component, IEmbeddedWebView, IDisposable
{
    /// <summary>Folder of the browser profiles, in the data folder; each browser gets a fresh one.</summary>
    public const string PROFILES_FOLDER = Constants.WEB_VIEW_PROFILES_FOLDER;

    /// <summary>Browser callbacks run per frame at most; the rest wait for the next frames, so a busy page cannot stall the app.</summary>
    public const int MAX_CALLBACKS_PER_FRAME = 16;

    enum State { Idle, Starting, Ready, Failed }

    static readonly ConcurrentDictionary<BrowserPage, byte> s_live = new();

    static BrowserWebView()
    {
        // The browser quits by itself when its pipe closes; this also removes its profile on a normal exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var page in s_live.Keys) page.Dispose();
        };
    }

    readonly ConcurrentQueue<Action> _queue = new();
    // Asked from the browser's threads: a callback, a frame or a progress of the page waits for a frame.
    FrameRequests? _frames;

    void Post(Action inAction)
    {
        _queue.Enqueue(inAction);
        _frames?.Request();
    }
    Action<string>? _onMessage, _onError, _onHttpError, _onLoaded, _onStarted;
    State _state;
    BrowserPage? _page;
    TextWebView? _fallback;
    string _address = WebNavigationPolicy.BLANK;
    string? _pending;
    WebNavigationPolicy? _policy;
    int _left, _top, _right, _bottom;
    bool _visible;
    bool _destroyed;
    bool _asked;
    int _progress;
    string _userAgent = "";
    EngineImage? _image;
    WebFrame? _shownFrame;
    readonly PageInput _input = new();

    /// <summary>The browser to use: a path or a name on the PATH; empty for chromium from the PATH.</summary>
    public string BrowserSetting { get; init; } = "";

    /// <summary>Where the browser profiles go; the data folder's <see cref="PROFILES_FOLDER"/> unless set.</summary>
    public string? ProfilesFolder { get; init; }

    public bool Available => _state != State.Failed;

    /// <summary>Whether a browser is running and its page ready.</summary>
    public bool Ready => _state == State.Ready;

    public bool Visible => _visible;

    /// <summary>The browser's process id, while one runs.</summary>
    public int? BrowserProcessId => _page?.ProcessId;

    /// <summary>Why the browser could not be used, the last time it could not.</summary>
    public string? Problem { get; private set; }

    /// <summary>The address loaded last.</summary>
    public string Address => _address;

    /// <summary>The text view showing the page while there is no browser.</summary>
    public TextWebView? Fallback => _fallback;

    /// <summary>Frames shown, the time to a loaded page's first frame and the view's own time, for measurements.</summary>
    public WebViewProbes Probes { get; } = new();

    /// <summary>The page's rectangle in window pixels (upper left, y down).</summary>
    public RectF PageRect
    {
        get
        {
            var screen = World.ScreenSize;
            return new RectF(_left, _top, MathF.Max(0f, screen.X - _left - _right), MathF.Max(0f, screen.Y - _top - _bottom));
        }
    }

    public void Init(Action<string> inOnMessage, Action<string> inOnError, Action<string>? inOnHttpError, Action<string> inOnLoaded, Action<string> inOnStarted,
        bool inTransparent, string inUserAgent, bool inEnableModernEngine)
    {
        _onMessage = inOnMessage;
        _onError = inOnError;
        _onHttpError = inOnHttpError;
        _onLoaded = inOnLoaded;
        _onStarted = inOnStarted;
        _userAgent = inUserAgent ?? "";
        // Started at the next frame, once the screen has set the margins and the scale, so the page is made at its size.
        _startAsked = true;
    }

    public void SetMargins(int inLeft, int inTop, int inRight, int inBottom)
    {
        (_left, _top, _right, _bottom) = (inLeft, inTop, inRight, inBottom);
        _fallback?.SetMargins(inLeft, inTop, inRight, inBottom);
    }

    float _pageScale = 1f;

    /// <summary>Window pixels per page pixel.</summary>
    public float PageScale => _pageScale;

    public void SetPageScale(float inScale)
    {
        if (!(inScale > 0f && float.IsFinite(inScale))) return;
        _pageScale = inScale;
        _fallback?.SetPageScale(inScale);
    }

    public void SetVisibility(bool inVisible)
    {
        _visible = inVisible;
        if (_state == State.Failed) _fallback?.SetVisibility(inVisible);
        if (!inVisible) _input.Reset();
    }

    public void SetNavigationPolicy(WebNavigationPolicy inPolicy)
    {
        _policy = inPolicy;
        if (_page != null) _page.Policy = inPolicy;
        if (_fallback != null) ((IEmbeddedWebView)_fallback).SetNavigationPolicy(inPolicy);
    }

    public void LoadURL(string inUrl)
    {
        _address = inUrl ?? "";
        _asked = true;
        Probes.LoadAsked();
        switch (_state)
        {
            case State.Ready:
                _page!.Navigate(_address);
                _progress = _page.Progress;
                break;
            case State.Starting:
                _pending = _address;
                break;
            case State.Idle:
                _pending = _address;
                StartBrowser();
                break;
            case State.Failed:
                // The next opening tries a new browser; the text view keeps the page meanwhile.
                _pending = _address;
                if (BrowserProcess.Find(BrowserSetting) != null)
                {
                    _fallback?.SetVisibility(false);
                    StartBrowser();
                }
                else
                {
                    _fallback?.LoadURL(_address);
                }
                break;
        }
    }

    public void EvaluateJS(string inScript)
    {
        if (_state == State.Ready) _page!.Evaluate(inScript);
        else if (_state == State.Failed) _fallback?.EvaluateJS(inScript);
    }

    public int Progress() => _state switch
    {
        State.Ready => _progress,
        State.Failed => _fallback?.Progress() ?? 100,
        _ => 0,
    };

    void StartBrowser()
    {
        string? executable = BrowserProcess.Find(BrowserSetting);
        if (executable == null)
        {
            Fail(BrowserSetting.Length > 0 ? "the browser set for it (" + BrowserSetting + ") is not there" : "no chromium was found on this machine");
            return;
        }
        _state = State.Starting;
        _frames = World.Frames;
        string profiles = ProfilesFolder ?? Path.Combine(World.Services.Folders.DataPath, PROFILES_FOLDER);
        var rect = PageRect;
        int width = Math.Max(1, (int)rect.Width), height = Math.Max(1, (int)rect.Height);
        var policy = _policy;
        float scale = _pageScale;
        App.WorkerThread.Start("Web view: browser start", () =>
        {
            try
            {
                var page = BrowserPage.Open(executable, profiles, width, height, scale, policy);
                Post(() => OnBrowserReady(page));
            }
            catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
            {
                Post(() => Fail("the browser did not start: " + e.Message));
            }
        });
    }

    void OnBrowserReady(BrowserPage inPage)
    {
        if (_destroyed)
        {
            inPage.Dispose();
            return;
        }
        s_live[inPage] = 0;
        var frames = _frames;
        inPage.Changed = () => frames?.Request();
        inPage.Started += u => Post(() => _onStarted?.Invoke(u));
        inPage.Loaded += u => Post(() => _onLoaded?.Invoke(u));
        inPage.Error += e => Post(() => _onError?.Invoke(e));
        inPage.HttpError += e => Post(() => _onHttpError?.Invoke(e));
        inPage.Message += m => Post(() => _onMessage?.Invoke(m));
        inPage.Refused += u => Post(() => Log.Warning("Web view: refused to go to " + u));
        inPage.Gone += how => Post(() => OnBrowserGone(inPage, how));
        if (_policy != null) inPage.Policy = _policy;
        inPage.SetUserAgent(_userAgent);
        _page = inPage;
        _oversizedReported = 0;
        _state = State.Ready;
        Problem = null;
        Log.Info("Web view: chromium started (process " + inPage.ProcessId + ")");
        if (_pending != null)
        {
            string url = _pending;
            _pending = null;
            inPage.Navigate(url);
        }
    }

    void OnBrowserGone(BrowserPage inPage, string inHow)
    {
        s_live.TryRemove(inPage, out _);
        inPage.Dispose();
        if (inPage != _page) return;
        _page = null;
        // The last frame of the ended browser is not shown again when a new one starts.
        _image?.Release();
        _image = null;
        _shownFrame = null;
        Fail(inHow);
    }

    void Fail(string inWhy)
    {
        _state = State.Failed;
        Problem = inWhy;
        Log.Warning("The web view cannot show pages inside the app: " + inWhy);
        if (_fallback == null)
        {
            _fallback = GameObject.AddComponent<TextWebView>();
            _fallback.Init(m => _onMessage?.Invoke(m), e => _onError?.Invoke(e), null, u => _onLoaded?.Invoke(u), u => _onStarted?.Invoke(u), false, "", false);
            if (_policy != null) ((IEmbeddedWebView)_fallback).SetNavigationPolicy(_policy);
        }
        _fallback.SetMargins(_left, _top, _right, _bottom);
        _fallback.SetPageScale(_pageScale);
        _fallback.SetVisibility(_visible);
        string? url = _pending ?? (_asked ? _address : null);
        _pending = null;
        if (url != null) _fallback.LoadURL(url);
    }

    protected override void Update()
    {
        long start = Stopwatch.GetTimestamp();
        UpdateView();
        Probes.AddOwnTime(start);
    }

    bool _startAsked;

    void UpdateView()
    {
        if (_startAsked)
        {
            _startAsked = false;
            if (_state == State.Idle) StartBrowser();
        }
        // Read before the queue is run: the page queues its callbacks before it moves its progress, so
        // the progress the app sees never runs ahead of the callbacks it has had.
        int progress = _page?.Progress ?? 0;
        int ran = 0;
        while (ran < MAX_CALLBACKS_PER_FRAME && _queue.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        // While callbacks wait, the progress stays where the ones run so far leave it.
        if (_state == State.Ready && _queue.IsEmpty) _progress = progress;
        if (_page != null) ReportDropped(_page);
        if (_state != State.Ready || _page == null) return;
        var rect = PageRect;
        _page.Resize((int)rect.Width, (int)rect.Height, _pageScale);
        if (_visible) _input.Forward(Input, World.ScreenSize, rect, _page);
    }

    int _oversizedReported;
    long _oversizedReportedAt;

    /// <summary>One warning a second at most for the page messages and refusals a flood made the page drop.</summary>
    void ReportDropped(BrowserPage inPage)
    {
        int messages = inPage.Messages.TakeReport();
        if (messages > 0)
            Log.Warning("Web view: messages of the page dropped (more than " + BrowserPage.MAX_MESSAGES_PER_SECOND + " a second)");
        int refusals = inPage.Refusals.TakeReport();
        if (refusals > 0)
            Log.Warning("Web view: " + refusals + " more requests of the page refused");
        int oversized = inPage.OversizedMessages;
        if (oversized != _oversizedReported && Stopwatch.GetElapsedTime(_oversizedReportedAt).TotalSeconds >= 1)
        {
            _oversizedReportedAt = Stopwatch.GetTimestamp();
            Log.Warning("Web view: " + (oversized - _oversizedReported) + " messages of the page dropped (longer than " + BrowserPage.MAX_MESSAGE_CHARS + " characters)");
            _oversizedReported = oversized;
        }
    }

    protected override void OnOverlay(OverlayContext overlay)
    {
        long start = Stopwatch.GetTimestamp();
        Draw(overlay.Renderer);
        Probes.AddOwnTime(start);
    }

    void Draw(IRenderer renderer)
    {
        if (!_visible || _state == State.Failed) return;
        var rect = PageRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var frame = _state == State.Ready ? _page!.TakeFrame() : null;
        if (frame != null)
        {
            // The frame before was uploaded when it was drawn; its pixels go back to the page for a later frame.
            _image?.Release();
            if (_shownFrame != null) _page?.Recycle(_shownFrame);
            _image = new EngineImage(frame.Width, frame.Height, frame.Pixels);
            _shownFrame = frame;
            Probes.Shown(_page != null && _page.Progress >= 100);
        }
        // White where the page's frame does not reach (before the first one, or while the window grows).
        float k = _image == null ? 1f : FrameScale(_image.Width, rect.Width);
        float w = _image == null ? 0f : MathF.Min(rect.Width, _image.Width * k), h = _image == null ? 0f : MathF.Min(rect.Height, _image.Height * k);
        if (w < rect.Width) renderer.FillRect(new RectF(rect.X + w, rect.Y, rect.Width - w, rect.Height), Engine.Color.White);
        if (h < rect.Height) renderer.FillRect(new RectF(rect.X, rect.Y + h, w, rect.Height - h), Engine.Color.White);
        if (_image != null && w > 0f && h > 0f) renderer.DrawLiveImage(_image, new RectF(rect.X, rect.Y, w, h), new RectF(0, 0, w / k, h / k));
    }

    /// <summary>
    /// Window pixels per pixel of a frame: the screencast sends the page at its own pixels, a capture at
    /// the window's; whichever fits the page's width better is taken.
    /// </summary>
    float FrameScale(int inFrameWidth, float inPageWidth)
    {
        float scale = _page?.Scale ?? _pageScale;
        return MathF.Abs(inFrameWidth * scale - inPageWidth) < MathF.Abs(inFrameWidth - inPageWidth) ? scale : 1f;
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Lets go of the browser page and the frame texture; the engine calls it when the view is destroyed.</summary>
    public void Dispose()
    {
        _destroyed = true;
        if (_page != null)
        {
            s_live.TryRemove(_page, out _);
            _page.Dispose();
            _page = null;
        }
        _image?.Release();
        _image = null;
    }
}
