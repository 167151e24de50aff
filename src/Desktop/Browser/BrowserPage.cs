using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using App;
using SkiaSharp;

namespace Desktop.Browser;

/// <summary>A page image from the browser: RGBA rows from the top, and when it arrived (stopwatch ticks).</summary>
public sealed record WebFrame(byte[] Pixels, int Width, int Height, long ArrivedAt);

/// <summary>
/// The one page of a headless browser, seen through its DevTools protocol: navigation with the
/// child-safe policy applied to every document request (links, scripts, redirects, frames), new windows
/// and downloads refused; the page's life as events (started, loaded, error, HTTP error, message,
/// refused, gone); progress from the page's network activity; its frames as a screencast, decoded to
/// pixels; and mouse, wheel, keys and typed text sent in. Events are raised on the browser's reading
/// thread; the caller queues them onto its own loop.
/// </summary>
public sealed class BrowserPage : IDisposable
{
    /// <summary>The page's side of the page-to-app channel.</summary>
    public const string BINDING = "__kitCompanionPost";

    /// <summary>Longest page message taken, in characters; a longer one is dropped (also before it leaves the page).</summary>
    public const int MAX_MESSAGE_CHARS = 16 * 1024;

    /// <summary>What the page's side of the channel sends instead of a text over the limit, so the app can say it dropped one.</summary>
    const string OVERSIZED_PAYLOAD = "\u0001oversized";

    /// <summary>What the page's side sends, once a second at most, while it drops messages past the rate.</summary>
    const string FLOODED_PAYLOAD = "\u0001flooded";

    /// <summary>Page messages taken per second; the rest of a flood is dropped.</summary>
    public const int MAX_MESSAGES_PER_SECOND = 50;

    /// <summary>Refusals reported per second; a page that keeps asking for what it may not have is not logged at every request.</summary>
    public const int MAX_REFUSALS_PER_SECOND = 10;

    /// <summary>
    /// Gives every document the app's channel, <c>window.kitCompanion.postMessage(text)</c>, which keeps
    /// the page's messages within the size and rate limits before they leave the page (a flood would
    /// otherwise fill the pipe faster than it can be read): a text over the size limit is replaced by a
    /// mark, and past the rate the messages are dropped with one mark a second. Takes the raw binding
    /// away from the page, and takes service workers (which could answer for the page, offline and
    /// later) and WebSockets away.
    /// </summary>
    public static readonly string CHANNEL_SCRIPT =
        "(function(){var post=window." + BINDING + ";try{delete window." + BINDING + ";}catch(e){}" +
        "var since=0,sent=0,marked=0;" +
        "function send(t){t=String(t);var now=Date.now();if(now-since>=1000){since=now;sent=0;}" +
        "if(++sent>" + MAX_MESSAGES_PER_SECOND + "){if(now-marked>=1000){marked=now;post('" + Js(FLOODED_PAYLOAD) + "');}return;}" +
        "post(t.length<=" + MAX_MESSAGE_CHARS + "?t:'" + Js(OVERSIZED_PAYLOAD) + "');}" +
        "Object.defineProperty(window,'kitCompanion',{value:Object.freeze({postMessage:send}),configurable:false});" +
        "try{delete Navigator.prototype.serviceWorker;}catch(e){}try{delete window.WebSocket;delete window.WebSocketStream;}catch(e){}})();";

    static string Js(string inMark) => inMark.Replace("\u0001", "\\u0001", StringComparison.Ordinal);

    /// <summary>What every request of the page is stopped at, whatever its kind: the policy decides before any connection.</summary>
    static JsonArray AllRequests() => new(new JsonObject { ["urlPattern"] = "*", ["requestStage"] = "Request" });

    /// <summary>Schemes the request interception does not see; they are blocked outright (the policy allows none of them).</summary>
    static readonly string[] s_blockedSchemes = ["ws://*", "wss://*"];

    const string NOT_OURS = " (not one of the catalogue's pages)";

    public const int JPEG_QUALITY = 88;

    /// <summary>Longest wait for a browser to start and its page to be ready, all steps together.</summary>
    static readonly TimeSpan s_setupTimeout = TimeSpan.FromSeconds(20);

    readonly Stopwatch _setupClock = Stopwatch.StartNew();

    /// <summary>What is left of the start-up's time.</summary>
    TimeSpan SetupLeft => s_setupTimeout - _setupClock.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero;

    readonly BrowserProcess _browser;
    readonly DevToolsPipe _pipe;
    readonly object _gate = new();
    string _session = "";
    string _targetId = "";
    // Nothing but the blank page until the app gives its policy: what is not known is refused.
    volatile WebNavigationPolicy _policy = s_nothing;
    static readonly WebNavigationPolicy s_nothing = new([]);
    WebFrame? _frame;
    int _progress = 100;
    int _width, _height;
    int _windowId;

    // Of the current navigation (reading thread only, except where locked).
    string _loaderId = "";
    string _url = WebNavigationPolicy.BLANK;
    bool _failed;
    int _requests, _finished;
    int _gone;
    int _awaitingStart;

    readonly PolicyProxy _proxy;

    BrowserPage(BrowserProcess browser, PolicyProxy proxy)
    {
        _browser = browser;
        _pipe = browser.Pipe;
        _proxy = proxy;
        _proxy.Refused += url => Refuse(url + NOT_OURS);
    }

    /// <summary>Connections the browser asked for and was refused at the socket level.</summary>
    public int RefusedConnections => _proxy.RefusedCount;

    public event Action<string>? Started, Loaded, Error, HttpError, Message, Refused;

    /// <summary>The browser or its page ended; the text says how.</summary>
    public event Action<string>? Gone;

    public int ProcessId => _browser.Id;

    public bool IsGone => Volatile.Read(ref _gone) != 0;

    /// <summary>Load progress 0 to 100 of the current navigation.</summary>
    public int Progress => Volatile.Read(ref _progress);

    /// <summary>The address of the document shown.</summary>
    public string Address
    {
        get { lock (_gate) return _url; }
    }

    public WebNavigationPolicy Policy
    {
        get => _policy;
        set => _policy = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Called, on the thread that saw it, when a new frame or a new load progress arrives: the host then draws a frame.</summary>
    public Action? Changed { get; set; }

    /// <summary>The latest frame not taken yet, or null.</summary>
    public WebFrame? TakeFrame() => Interlocked.Exchange(ref _frame, null);

    readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _spare = new();

    /// <summary>Hands back a taken frame's pixels once they are no longer needed, so a moving page does not make garbage at every frame.</summary>
    public void Recycle(WebFrame frame)
    {
        if (_spare.Count < 3) _spare.Enqueue(frame.Pixels);
    }

    /// <summary>Sets the user agent the page sees ("" keeps the browser's own).</summary>
    public void SetUserAgent(string userAgent)
    {
        if (!string.IsNullOrEmpty(userAgent)) Post("Network.setUserAgentOverride", new JsonObject { ["userAgent"] = userAgent });
    }

    /// <summary>
    /// Starts a browser and prepares its page at the given viewport size. Blocks up to some seconds (run
    /// it off the frame loop); throws when the browser cannot be started or does not answer.
    /// </summary>
    public static BrowserPage Open(string executable, string profilesFolder, int width, int height, float scale, WebNavigationPolicy? policy)
    {
        BrowserPage? page = null;
        var initial = policy ?? s_nothing;
        // Only the browser started here may use its proxy.
        var peers = ProxyPeers.ProcessTree();
        var proxy = PolicyProxy.Start(url => (page?._policy ?? initial).Allows(url), peers);
        BrowserProcess browser;
        try
        {
            browser = BrowserProcess.Start(executable, profilesFolder, proxy.Address);
            peers.Trust(browser.Id);
        }
        catch
        {
            proxy.Dispose();
            throw;
        }
        page = new BrowserPage(browser, proxy) { _policy = initial };
        try
        {
            page.Setup(Math.Max(1, width), Math.Max(1, height), scale);
            return page;
        }
        catch (Exception e)
        {
            string errors = browser.LastErrors;
            page.Dispose();
            throw new IOException(e.Message + (errors.Length > 0 ? " (" + errors + ")" : ""), e);
        }
    }

    void Setup(int width, int height, float scale)
    {
        _pipe.Event += OnEvent;
        _pipe.Closed += () => OnGone("the browser ended");
        var targets = _pipe.Call("Target.getTargets", null, null, SetupLeft);
        foreach (var info in targets.GetProperty("targetInfos").EnumerateArray())
        {
            if (info.GetProperty("type").GetString() != "page") continue;
            _targetId = info.GetProperty("targetId").GetString() ?? "";
            break;
        }
        if (_targetId.Length == 0)
            _targetId = _pipe.Call("Target.createTarget", new JsonObject { ["url"] = WebNavigationPolicy.BLANK }, null, SetupLeft).GetProperty("targetId").GetString() ?? "";
        _session = _pipe.Call("Target.attachToTarget", new JsonObject { ["targetId"] = _targetId, ["flatten"] = true }, null, SetupLeft)
            .GetProperty("sessionId").GetString() ?? "";

        _windowId = _pipe.Call("Browser.getWindowForTarget", new JsonObject { ["targetId"] = _targetId }, null, SetupLeft).GetProperty("windowId").GetInt32();
        // Windows a page manages to open anyway are seen and closed.
        _pipe.Post("Target.setDiscoverTargets", new JsonObject { ["discover"] = true });
        _pipe.Post("Browser.setDownloadBehavior", new JsonObject { ["behavior"] = "deny", ["eventsEnabled"] = true });
        Call("Page.enable");
        Call("Network.enable");
        Call("Runtime.enable");
        Call("Runtime.addBinding", new JsonObject { ["name"] = BINDING });
        Call("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = CHANNEL_SCRIPT });
        Call("Network.setBypassServiceWorker", new JsonObject { ["bypass"] = true });
        Call("Network.setBlockedURLs", new JsonObject { ["urls"] = new JsonArray([.. s_blockedSchemes.Select(u => (JsonNode)u)]) });
        // Every request of the page and of its frames and workers waits for the policy.
        Call("Fetch.enable", new JsonObject { ["patterns"] = AllRequests() });
        Call("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true });
        Resize(width, height, scale);
        StartScreencast();
    }

    volatile bool _screencasting;

    /// <summary>
    /// Takes the page's picture now: the screencast sends frames only when the page changes, so a
    /// page that is still after loading or after a resize could otherwise keep an older frame (one
    /// captured before the page was painted). On a moving page the next frame follows at once anyway.
    /// </summary>
    void CaptureNow()
    {
        _pipe.Send("Page.captureScreenshot", new JsonObject { ["format"] = "jpeg", ["quality"] = JPEG_QUALITY }, _session).ContinueWith(t =>
        {
            if (t.IsFaulted) return;
            if (t.Result.TryGetProperty("data", out var data)) Decode(data.GetString() ?? "");
        }, TaskScheduler.Default);
    }

    void StartScreencast()
    {
        _screencasting = true;
        Post("Page.startScreencast", new JsonObject { ["format"] = "jpeg", ["quality"] = JPEG_QUALITY, ["maxWidth"] = 8192, ["maxHeight"] = 8192 });
    }

    JsonElement Call(string method, JsonObject? paramsValue = null) => _pipe.Call(method, paramsValue, _session, SetupLeft);

    void Post(string method, JsonObject? paramsValue = null) => _pipe.Post(method, paramsValue, _session);

    /// <summary>Starts loading an address; one the policy refuses is reported and not loaded.</summary>
    public void Navigate(string url)
    {
        if (!_policy.Allows(url))
        {
            Refuse(url + NOT_OURS);
            return;
        }
        Volatile.Write(ref _progress, 0);
        Changed?.Invoke();
        // Until this navigation has started, the end of the one before does not count as loaded.
        Volatile.Write(ref _awaitingStart, 1);
        _pipe.Send("Page.navigate", new JsonObject { ["url"] = url }, _session).ContinueWith(t =>
        {
            if (!t.IsFaulted) return;
            // Refused before it began (an address the browser cannot take): nothing is loading.
            Volatile.Write(ref _awaitingStart, 0);
            Volatile.Write(ref _progress, 100);
            Changed?.Invoke();
            if (!IsGone) Error?.Invoke(t.Exception!.InnerException?.Message ?? "");
        }, TaskScheduler.Default);
    }

    float _scale = 1f;
    volatile bool _inputInWindowPixels;

    /// <summary>Device pixels per page pixel.</summary>
    public float Scale => _scale;

    /// <summary>
    /// Sets the page's viewport, in device pixels, and how many of them make one page pixel. Frames
    /// follow; they may come at the page's own pixels (the screencast's) or at device pixels (a capture).
    /// </summary>
    public void Resize(int width, int height, float scale = 1f)
    {
        if (scale <= 0f || !float.IsFinite(scale)) scale = 1f;
        if (width <= 0 || height <= 0 || (width == _width && height == _height && scale == _scale)) return;
        // The browser reads input in the page's pixels while the scale is the one it was made with; once
        // the scale of a live page has changed it may read them in the window's pixels instead (mapping
        // them itself), depending on how far it got with the page's new metrics. Which one holds is
        // measured once the new metrics are in place, and again while the browser settles on them (it can
        // change its mind some hundred milliseconds later); until then the window's pixels are assumed.
        bool scaleOfLivePage = _width != 0 && scale != _scale;
        if (scaleOfLivePage) _inputInWindowPixels = true;
        int sizing = Interlocked.Increment(ref _sizings);
        _width = width;
        _height = height;
        _scale = scale;
        // The window as large as the viewport, since frames are fitted into the window.
        if (_windowId != 0)
            _pipe.Post("Browser.setWindowBounds", new JsonObject { ["windowId"] = _windowId, ["bounds"] = new JsonObject { ["width"] = width, ["height"] = height } });
        // Once the page has its new size, the screencast is asked again, which sends a frame at that size.
        _pipe.Send("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = Math.Max(1, (int)MathF.Round(width / scale)), ["height"] = Math.Max(1, (int)MathF.Round(height / scale)),
            ["deviceScaleFactor"] = scale, ["mobile"] = false,
        }, _session).ContinueWith(t =>
        {
            if (t.IsFaulted) return;
            if (scaleOfLivePage) MeasureInputPixelsWhileSettling(sizing, scale);
            if (!_screencasting) return;
            StartScreencast();
            CaptureNow();
        }, TaskScheduler.Default);
    }

    int _sizings;

    /// <summary>The pointer position the probe moves to, in the pixels it is sent in.</summary>
    const float PROBE_AT = 64f;

    /// <summary>Alt, Meta and Shift, in the browser's modifier bits.</summary>
    const int PROBE_MODIFIERS = 1 | 4 | 8;

    /// <summary>How often and how long the probe runs after a scale change: the browser settles on its pixels within a few hundred milliseconds.</summary>
    const int PROBE_EVERY_MS = 200, PROBE_FOR_MS = 3000;

    /// <summary>Probes now and every <see cref="PROBE_EVERY_MS"/> for <see cref="PROBE_FOR_MS"/>, while no later change came; the latest answer holds.</summary>
    void MeasureInputPixelsWhileSettling(int sizing, float scale)
    {
        for (int delay = 0; delay <= PROBE_FOR_MS; delay += PROBE_EVERY_MS)
        {
            if (delay == 0) MeasureInputPixels(sizing, scale);
            else Task.Delay(delay).ContinueWith(_ => { if (!IsGone && sizing == Volatile.Read(ref _sizings)) MeasureInputPixels(sizing, scale); }, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Learns in which pixels the browser reads input after a scale change: a listener on the page
    /// notes where one pointer move lands, and a move sent unscaled lands at the same number when
    /// the browser reads the page's pixels, or at that number over the scale when it reads the
    /// window's. Without an answer (a page that keeps the move to itself) the assumption stays.
    /// </summary>
    void MeasureInputPixels(int sizing, float scale)
    {
        // The probe's move holds Alt, Meta and Shift together, which the app's own moves never do, so
        // the listener tells it from the user's moves.
        const string listen = "window.__kitProbe = new Promise(function (r) { function f(e) { if (e.altKey && e.metaKey && e.shiftKey) { removeEventListener('mousemove', f, true); r(e.clientX); } } " +
            "addEventListener('mousemove', f, true); setTimeout(function () { removeEventListener('mousemove', f, true); r(-1); }, 1000); }); 0";
        _pipe.Send("Runtime.evaluate", new JsonObject { ["expression"] = listen }, _session).ContinueWith(listening =>
        {
            if (listening.IsFaulted || sizing != Volatile.Read(ref _sizings)) return;
            _pipe.Post("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mouseMoved", ["x"] = PROBE_AT, ["y"] = PROBE_AT, ["modifiers"] = PROBE_MODIFIERS }, _session);
            _pipe.Send("Runtime.evaluate", new JsonObject { ["expression"] = "window.__kitProbe", ["awaitPromise"] = true, ["returnByValue"] = true }, _session).ContinueWith(landed =>
            {
                if (landed.IsFaulted || sizing != Volatile.Read(ref _sizings)) return;
                if (!landed.Result.TryGetProperty("result", out var result) || !result.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.Number) return;
                double x = value.GetDouble();
                if (x < 0) return;
                _inputInWindowPixels = Math.Abs(x - PROBE_AT / scale) < Math.Abs(x - PROBE_AT);
            }, TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    public void Evaluate(string script) => Post("Runtime.evaluate", new JsonObject { ["expression"] = script, ["userGesture"] = false });

    /// <summary>A mouse event at a point of the page in device pixels (wheel deltas too): "mousePressed", "mouseReleased", "mouseMoved" or "mouseWheel".</summary>
    public void Mouse(string type, float x, float y, bool leftHeld = false, int clicks = 0, float deltaX = 0f, float deltaY = 0f)
    {
        float scale = _inputInWindowPixels ? 1f : _scale;
        var p = new JsonObject { ["type"] = type, ["x"] = x / scale, ["y"] = y / scale };
        if (type is "mousePressed" or "mouseReleased")
        {
            p["button"] = "left";
            p["clickCount"] = clicks;
        }
        else if (leftHeld)
        {
            p["button"] = "left";
        }
        if (leftHeld || type == "mouseReleased") p["buttons"] = type == "mouseReleased" ? 0 : 1;
        if (type == "mouseWheel")
        {
            p["deltaX"] = deltaX / scale;
            p["deltaY"] = deltaY / scale;
        }
        Post("Input.dispatchMouseEvent", p);
    }

    /// <summary>A key going down and up: its DOM key name, code and key code, and the text it types (if any).</summary>
    public void Key(string key, string code, int keyCode, string? text = null)
    {
        var down = new JsonObject { ["type"] = text == null ? "rawKeyDown" : "keyDown", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = keyCode };
        if (text != null) down["text"] = text;
        Post("Input.dispatchKeyEvent", down);
        Post("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = keyCode });
    }

    /// <summary>Typed text, as the focused field receives it.</summary>
    public void InsertText(string text) => Post("Input.insertText", new JsonObject { ["text"] = text });

    void OnEvent(string method, string? session, JsonElement paramsValue)
    {
        if (session == null)
        {
            OnBrowserEvent(method, paramsValue);
            return;
        }
        if (session != _session) return;
        switch (method)
        {
            case "Page.screencastFrame":
                _pipe.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = paramsValue.GetProperty("sessionId").GetInt32() }, _session);
                Decode(paramsValue.GetProperty("data").GetString() ?? "");
                break;
            case "Fetch.requestPaused":
                OnRequest(paramsValue);
                break;
            case "Page.frameStartedNavigating":
                if (MainFrame(paramsValue)) Volatile.Write(ref _awaitingStart, 0);
                if (MainFrame(paramsValue) && paramsValue.GetProperty("navigationType").GetString() == "differentDocument")
                {
                    string url = paramsValue.GetProperty("url").GetString() ?? "";
                    if (!_policy.Allows(url)) break; // refused when its request is seen
                    lock (_gate)
                    {
                        _loaderId = paramsValue.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "";
                        _failed = false;
                        _requests = _finished = 0;
                    }
                    Volatile.Write(ref _progress, 0);
                    Changed?.Invoke();
                    Started?.Invoke(url);
                }
                break;
            case "Network.requestWillBeSent":
                if (paramsValue.TryGetProperty("redirectResponse", out _)) break;
                Interlocked.Increment(ref _requests);
                UpdateProgress();
                break;
            case "Network.loadingFinished":
                Interlocked.Increment(ref _finished);
                UpdateProgress();
                break;
            case "Network.loadingFailed":
                Interlocked.Increment(ref _finished);
                UpdateProgress();
                if (paramsValue.GetProperty("requestId").GetString() == CurrentLoader && !paramsValue.GetProperty("canceled").GetBoolean())
                {
                    string error = paramsValue.GetProperty("errorText").GetString() ?? "";
                    if (error == "net::ERR_ABORTED") break;
                    lock (_gate) _failed = true;
                    Error?.Invoke(error);
                }
                break;
            case "Network.responseReceived":
                if (paramsValue.GetProperty("requestId").GetString() == CurrentLoader && paramsValue.GetProperty("type").GetString() == "Document")
                {
                    var response = paramsValue.GetProperty("response");
                    int status = response.GetProperty("status").GetInt32();
                    if (status >= 400)
                        HttpError?.Invoke(status + " " + (response.TryGetProperty("statusText", out var t) ? t.GetString() : "") + " " + response.GetProperty("url").GetString());
                }
                break;
            case "Page.frameNavigated":
            {
                var frame = paramsValue.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _) || frame.GetProperty("id").GetString() != _targetId) break;
                // A new document may live in a new renderer, whose frames the screencast must be asked for again.
                StartScreencast();
                string url = frame.GetProperty("url").GetString() ?? "";
                if (frame.TryGetProperty("urlFragment", out var fragment)) url += fragment.GetString();
                lock (_gate) _url = url;
                break;
            }
            case "Page.navigatedWithinDocument":
                if (MainFrame(paramsValue)) lock (_gate) _url = paramsValue.GetProperty("url").GetString() ?? _url;
                break;
            case "Page.frameStoppedLoading":
            {
                if (!MainFrame(paramsValue) || Volatile.Read(ref _awaitingStart) != 0) break;
                bool failed;
                string address;
                lock (_gate)
                {
                    failed = _failed;
                    address = _url;
                }
                // The callback is raised before the progress says 100, so whoever sees 100 finds it queued.
                if (!failed) Loaded?.Invoke(address);
                Volatile.Write(ref _progress, 100);
                Changed?.Invoke();
                CaptureNow();
                break;
            }
            case "Page.windowOpen":
                Refuse("a new window (" + (paramsValue.TryGetProperty("url", out var w) ? w.GetString() : "") + ")");
                break;
            case "Runtime.bindingCalled":
                if (paramsValue.GetProperty("name").GetString() == BINDING) OnMessage(paramsValue.GetProperty("payload").GetString() ?? "");
                break;
            case "Inspector.targetCrashed":
                OnGone("the page crashed");
                break;
            case "Inspector.detached":
                OnGone("the page was closed: " + (paramsValue.TryGetProperty("reason", out var r) ? r.GetString() : ""));
                break;
        }
    }

    string CurrentLoader
    {
        get { lock (_gate) return _loaderId; }
    }

    bool MainFrame(JsonElement paramsValue) => paramsValue.TryGetProperty("frameId", out var f) && f.GetString() == _targetId;

    void UpdateProgress()
    {
        int requests = Volatile.Read(ref _requests), finished = Volatile.Read(ref _finished);
        if (requests == 0) return;
        int p = 10 + 85 * Math.Min(finished, requests) / requests;
        // Never backwards within a load, and 100 only when the page says it is loaded.
        int seen;
        while ((seen = Volatile.Read(ref _progress)) < p && seen < 100)
            if (Interlocked.CompareExchange(ref _progress, p, seen) == seen) break;
        Changed?.Invoke();
    }

    /// <summary>Page messages let through and dropped (a flood of them is cut to a trickle).</summary>
    public FloodGate Messages { get; } = new(MAX_MESSAGES_PER_SECOND);

    /// <summary>Refusals reported and left unreported.</summary>
    public FloodGate Refusals { get; } = new(MAX_REFUSALS_PER_SECOND);

    /// <summary>Messages dropped for their size.</summary>
    public int OversizedMessages => Volatile.Read(ref _oversized) + _pipe.Skipped;

    int _oversized;

    void OnMessage(string payload)
    {
        if (payload.Length > MAX_MESSAGE_CHARS || payload == OVERSIZED_PAYLOAD)
        {
            Interlocked.Increment(ref _oversized);
            return;
        }
        if (payload == FLOODED_PAYLOAD)
        {
            Messages.CountDropped();
            return;
        }
        if (Messages.TryPass()) Message?.Invoke(payload);
    }

    void Refuse(string what)
    {
        if (Refusals.TryPass()) Refused?.Invoke(what);
    }

    void OnRequest(JsonElement paramsValue)
    {
        string id = paramsValue.GetProperty("requestId").GetString() ?? "";
        var request = paramsValue.GetProperty("request");
        string url = request.GetProperty("url").GetString() ?? "";
        var policy = _policy;
        bool serviceWorker = request.TryGetProperty("headers", out var headers) && headers.ValueKind == JsonValueKind.Object &&
            headers.EnumerateObject().Any(h => h.Name.Equals("Service-Worker", StringComparison.OrdinalIgnoreCase));
        if (!serviceWorker && policy.Allows(url))
        {
            Post("Fetch.continueRequest", new JsonObject { ["requestId"] = id });
            return;
        }
        bool document = paramsValue.TryGetProperty("resourceType", out var type) && type.GetString() == "Document";
        // A document is aborted rather than blocked: the page stays as it was instead of showing an error page.
        Post("Fetch.failRequest", new JsonObject { ["requestId"] = id, ["errorReason"] = document ? "Aborted" : "BlockedByClient" });
        if (document && paramsValue.TryGetProperty("frameId", out var frame) && frame.GetString() == _targetId)
        {
            Volatile.Write(ref _awaitingStart, 0);
            Volatile.Write(ref _progress, 100);
            Changed?.Invoke();
        }
        Refuse(serviceWorker ? "a service worker (" + url + ")" : url + NOT_OURS);
    }

    void OnBrowserEvent(string method, JsonElement paramsValue)
    {
        switch (method)
        {
            case "Target.targetCreated":
            {
                var info = paramsValue.GetProperty("targetInfo");
                string id = info.GetProperty("targetId").GetString() ?? "";
                if (info.GetProperty("type").GetString() != "page" || id == _targetId || _targetId.Length == 0) break;
                _pipe.Post("Target.closeTarget", new JsonObject { ["targetId"] = id });
                Refuse("a new window" + (info.GetProperty("url").GetString() is { Length: > 0 } u ? " (" + u + ")" : ""));
                break;
            }
            case "Target.targetDestroyed":
                if (paramsValue.GetProperty("targetId").GetString() == _targetId) OnGone("the page was closed");
                break;
            case "Browser.downloadWillBegin":
                Refuse("a download (" + paramsValue.GetProperty("url").GetString() + ")");
                break;
        }
    }

    void Decode(string base64)
    {
        byte[] jpeg;
        try { jpeg = Convert.FromBase64String(base64); }
        catch (FormatException) { return; }
        using var data = SKData.CreateCopy(jpeg);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[]? pixels = null;
        while (_spare.TryDequeue(out var spare))
            if (spare.Length == info.BytesSize) { pixels = spare; break; }
        pixels ??= new byte[info.BytesSize];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return;
        }
        finally
        {
            handle.Free();
        }
        var dropped = Interlocked.Exchange(ref _frame, new WebFrame(pixels, info.Width, info.Height, Stopwatch.GetTimestamp()));
        if (dropped != null) Recycle(dropped);
        Changed?.Invoke();
    }

    void OnGone(string how)
    {
        if (Interlocked.Exchange(ref _gone, 1) != 0) return;
        Gone?.Invoke(how);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _gone, 1);
        _browser.Dispose();
        _proxy.Dispose();
    }
}
