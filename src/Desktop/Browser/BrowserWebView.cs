using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using App;
using Desktop.Rendering;
using Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Browser;

/// <summary>
/// The app's embedded web view on a real browser engine: a headless chromium started on first use
/// (off the frame loop), whose page is drawn inside the margins as a texture of the host's renderer
/// and follows that rectangle's size. The browser's events reach the app's callbacks queued onto the
/// frame loop; the pointer, wheel, keys and typed text over the rectangle reach the page (a tap clicks,
/// a drag scrolls, as a finger does). Without a usable browser (none installed, it fails to start, or
/// it ends while a page is shown) the page is shown by the text view instead and <see cref="Available"/>
/// is false, so the screen can offer to open the address outside the app; the next opening tries a
/// new browser.
/// </summary>
public sealed class BrowserWebView : Component, IEmbeddedWebView, IDisposable
{
    /// <summary>Folder of the browser profiles, in the data folder; each browser gets a fresh one.</summary>
    public const string PROFILES_FOLDER = "WebViewProfiles";

    /// <summary>Pointer travel, in window pixels, after which a press is a drag (scrolling) rather than a tap.</summary>
    public const float DRAG_THRESHOLD = 12f;

    /// <summary>Page pixels scrolled by one wheel notch.</summary>
    public const float WHEEL_PIXELS_PER_NOTCH = 100f;

    /// <summary>Browser callbacks run per frame at most; the rest wait for the next frames, so a busy page cannot stall the app.</summary>
    public const int MAX_CALLBACKS_PER_FRAME = 16;

    enum State { Idle, Starting, Ready, Failed }

    static readonly (Key Key, string Name, string Code, int KeyCode, string? Text)[] s_keys =
    [
        (Key.Enter, "Enter", "Enter", 13, "\r"), (Key.Backspace, "Backspace", "Backspace", 8, null), (Key.Delete, "Delete", "Delete", 46, null),
        (Key.Tab, "Tab", "Tab", 9, null), (Key.Left, "ArrowLeft", "ArrowLeft", 37, null), (Key.Right, "ArrowRight", "ArrowRight", 39, null),
        (Key.Up, "ArrowUp", "ArrowUp", 38, null), (Key.Down, "ArrowDown", "ArrowDown", 40, null), (Key.Home, "Home", "Home", 36, null),
        (Key.End, "End", "End", 35, null),
    ];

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
    long _loadAskedAt;

    Texture2D? _texture;
    EngineImage? _image;

    bool _wasPressed, _tracking, _dragging;
    Vector2 _pressAt, _last, _hover = new(float.NaN);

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

    /// <summary>Page frames drawn so far, and the seconds from the latest <see cref="LoadURL"/> to the first frame drawn after its page was loaded.</summary>
    public int FramesShown { get; private set; }
    public double? SecondsToFirstFrame { get; private set; }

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
        if (inScale > 0f && float.IsFinite(inScale)) _pageScale = inScale;
    }

    public void SetVisibility(bool inVisible)
    {
        _visible = inVisible;
        if (_state == State.Failed) _fallback?.SetVisibility(inVisible);
        if (!inVisible) _tracking = false;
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
        _loadAskedAt = Stopwatch.GetTimestamp();
        SecondsToFirstFrame = null;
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
                _queue.Enqueue(() => OnBrowserReady(page));
            }
            catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
            {
                _queue.Enqueue(() => Fail("the browser did not start: " + e.Message));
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
        inPage.Started += u => _queue.Enqueue(() => _onStarted?.Invoke(u));
        inPage.Loaded += u => _queue.Enqueue(() => _onLoaded?.Invoke(u));
        inPage.Error += e => _queue.Enqueue(() => _onError?.Invoke(e));
        inPage.HttpError += e => _queue.Enqueue(() => _onHttpError?.Invoke(e));
        inPage.Message += m => _queue.Enqueue(() => _onMessage?.Invoke(m));
        inPage.Refused += u => _queue.Enqueue(() => Log.Warning("Web view: refused to go to " + u));
        inPage.Gone += how => _queue.Enqueue(() => OnBrowserGone(inPage, how));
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
        _texture?.Dispose();
        _texture = null;
        _image?.Release();
        _image = null;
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
        _fallback.SetVisibility(_visible);
        string? url = _pending ?? (_asked ? _address : null);
        _pending = null;
        if (url != null) _fallback.LoadURL(url);
    }

    /// <summary>Real time spent in this view's own per-frame work (queue, input, frame upload, draw calls), for measurements.</summary>
    public TimeSpan OwnTime => Stopwatch.GetElapsedTime(0, _ownTicks);

    long _ownTicks;

    protected override void Update()
    {
        long start = Stopwatch.GetTimestamp();
        UpdateView();
        _ownTicks += Stopwatch.GetTimestamp() - start;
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
        if (_visible) ForwardInput(_page, rect);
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

    void ForwardInput(BrowserPage inPage, RectF inRect)
    {
        var screen = World.ScreenSize;
        var input = Input;
        bool touching = input.TouchCount > 0;
        var engine = touching ? input.GetTouch(0).Position : input.MousePosition;
        // Engine points are y up from the lower left; the page's are y down from its upper left.
        var point = new Vector2(engine.X - inRect.X, screen.Y - engine.Y - inRect.Y);
        bool inside = point.X >= 0 && point.Y >= 0 && point.X < inRect.Width && point.Y < inRect.Height;
        bool pressed = touching || input.GetMouseButton(0);

        if (!pressed && !_wasPressed && inside && input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0))
        {
            // Pressed and released within one frame (a quick click, a touchpad tap): a click all the same.
            inPage.Mouse("mouseMoved", point.X, point.Y);
            inPage.Mouse("mousePressed", point.X, point.Y, clicks: 1);
            inPage.Mouse("mouseReleased", point.X, point.Y, clicks: 1);
        }
        else if (pressed && !_wasPressed && inside)
        {
            _tracking = true;
            _dragging = false;
            _pressAt = _last = point;
            inPage.Mouse("mouseMoved", point.X, point.Y);
        }
        else if (pressed && _tracking)
        {
            if (!_dragging && Vector2.Distance(point, _pressAt) > DRAG_THRESHOLD) _dragging = true;
            var delta = point - _last;
            if (_dragging && delta != Vector2.Zero)
                inPage.Mouse("mouseWheel", Math.Clamp(point.X, 0, inRect.Width - 1), Math.Clamp(point.Y, 0, inRect.Height - 1), deltaX: -delta.X, deltaY: -delta.Y);
            _last = point;
        }
        else if (!pressed && _wasPressed && _tracking)
        {
            _tracking = false;
            if (!_dragging)
            {
                inPage.Mouse("mousePressed", _pressAt.X, _pressAt.Y, clicks: 1);
                inPage.Mouse("mouseReleased", _pressAt.X, _pressAt.Y, clicks: 1);
            }
        }
        else if (!pressed && inside && point != _hover)
        {
            inPage.Mouse("mouseMoved", point.X, point.Y);
        }
        _hover = point;
        _wasPressed = pressed;

        var wheel = input.MouseScrollDelta;
        if (inside && !touching && wheel != Vector2.Zero)
            inPage.Mouse("mouseWheel", point.X, point.Y, deltaX: wheel.X * WHEEL_PIXELS_PER_NOTCH, deltaY: -wheel.Y * WHEEL_PIXELS_PER_NOTCH);

        foreach (var (key, name, code, keyCode, text) in s_keys)
            if (input.GetKeyDown(key)) inPage.Key(name, code, keyCode, text);
        if (input.TypedText.Length > 0) inPage.InsertText(input.TypedText);
    }

    protected override void OnOverlay(OverlayContext overlay)
    {
        long start = Stopwatch.GetTimestamp();
        Draw(overlay.Renderer);
        _ownTicks += Stopwatch.GetTimestamp() - start;
    }

    void Draw(IRenderer renderer)
    {
        if (!_visible || _state == State.Failed) return;
        var rect = PageRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var frame = _state == State.Ready ? _page!.TakeFrame() : null;
        if (renderer is MonoGameRenderer host)
        {
            if (frame != null) Upload(host, frame);
            float k = _texture == null ? 1f : FrameScale(_texture.Width, rect.Width);
            // White where the page's frame does not reach (before the first one, or while the window grows).
            float w = _texture == null ? 0f : MathF.Min(rect.Width, _texture.Width * k), h = _texture == null ? 0f : MathF.Min(rect.Height, _texture.Height * k);
            if (w < rect.Width) renderer.FillRect(new RectF(rect.X + w, rect.Y, rect.Width - w, rect.Height), Engine.Color.White);
            if (h < rect.Height) renderer.FillRect(new RectF(rect.X, rect.Y + h, w, rect.Height - h), Engine.Color.White);
            if (_texture != null) host.DrawTexture(_texture, rect, k);
        }
        else
        {
            renderer.FillRect(rect, Engine.Color.White);
            if (frame != null)
            {
                _image?.Release();
                _image = new EngineImage(frame.Width, frame.Height, frame.Pixels);
                Shown();
            }
            if (_image == null) return;
            float k = FrameScale(_image.Width, rect.Width);
            float w = MathF.Min(rect.Width, _image.Width * k), h = MathF.Min(rect.Height, _image.Height * k);
            renderer.DrawImage(_image, new RectF(rect.X, rect.Y, w, h), new RectF(0, 0, w / k, h / k), Engine.Color.White);
        }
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

    void Upload(MonoGameRenderer inHost, WebFrame inFrame)
    {
        if (_texture == null || _texture.Width != inFrame.Width || _texture.Height != inFrame.Height)
        {
            _texture?.Dispose();
            _texture = new Texture2D(inHost.Device, inFrame.Width, inFrame.Height, false, SurfaceFormat.Color);
        }
        _texture.SetData(inFrame.Pixels);
        _page?.Recycle(inFrame);
        Shown();
    }

    void Shown()
    {
        FramesShown++;
        if (SecondsToFirstFrame == null && _page != null && _page.Progress >= 100 && _loadAskedAt != 0)
            SecondsToFirstFrame = Stopwatch.GetElapsedTime(_loadAskedAt).TotalSeconds;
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
        _texture?.Dispose();
        _texture = null;
        _image?.Release();
    }
}
