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

    /// <summary>Gives every document the app's channel: <c>window.kitCompanion.postMessage(text)</c>.</summary>
    public const string CHANNEL_SCRIPT =
        "Object.defineProperty(window,'kitCompanion',{value:Object.freeze({postMessage:function(t){window." + BINDING + "(String(t));}}),configurable:false});";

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
    volatile WebNavigationPolicy? _policy;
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

    BrowserPage(BrowserProcess inBrowser)
    {
        _browser = inBrowser;
        _pipe = inBrowser.Pipe;
    }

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

    public WebNavigationPolicy? Policy
    {
        get => _policy;
        set => _policy = value;
    }

    /// <summary>The latest frame not taken yet, or null.</summary>
    public WebFrame? TakeFrame() => Interlocked.Exchange(ref _frame, null);

    readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _spare = new();

    /// <summary>Hands back a taken frame's pixels once they are no longer needed, so a moving page does not make garbage at every frame.</summary>
    public void Recycle(WebFrame inFrame)
    {
        if (_spare.Count < 3) _spare.Enqueue(inFrame.Pixels);
    }

    /// <summary>Sets the user agent the page sees ("" keeps the browser's own).</summary>
    public void SetUserAgent(string inUserAgent)
    {
        if (!string.IsNullOrEmpty(inUserAgent)) Post("Network.setUserAgentOverride", new JsonObject { ["userAgent"] = inUserAgent });
    }

    /// <summary>
    /// Starts a browser and prepares its page at the given viewport size. Blocks up to some seconds (run
    /// it off the frame loop); throws when the browser cannot be started or does not answer.
    /// </summary>
    public static BrowserPage Open(string inExecutable, string inProfilesFolder, int inWidth, int inHeight, WebNavigationPolicy? inPolicy)
    {
        var browser = BrowserProcess.Start(inExecutable, inProfilesFolder);
        var page = new BrowserPage(browser) { _policy = inPolicy };
        try
        {
            page.Setup(Math.Max(1, inWidth), Math.Max(1, inHeight));
            return page;
        }
        catch (Exception e)
        {
            string errors = browser.LastErrors;
            page.Dispose();
            throw new IOException(e.Message + (errors.Length > 0 ? " (" + errors + ")" : ""), e);
        }
    }

    void Setup(int inWidth, int inHeight)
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
        Call("Fetch.enable", new JsonObject
        {
            ["patterns"] = new JsonArray(new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" }),
        });
        Call("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true });
        Resize(inWidth, inHeight);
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

    JsonElement Call(string inMethod, JsonObject? inParams = null) => _pipe.Call(inMethod, inParams, _session, SetupLeft);

    void Post(string inMethod, JsonObject? inParams = null) => _pipe.Post(inMethod, inParams, _session);

    /// <summary>Starts loading an address; one the policy refuses is reported and not loaded.</summary>
    public void Navigate(string inUrl)
    {
        var policy = _policy;
        if (policy != null && !policy.Allows(inUrl))
        {
            Refused?.Invoke(inUrl + NOT_OURS);
            return;
        }
        Volatile.Write(ref _progress, 0);
        // Until this navigation has started, the end of the one before does not count as loaded.
        Volatile.Write(ref _awaitingStart, 1);
        _pipe.Send("Page.navigate", new JsonObject { ["url"] = inUrl }, _session).ContinueWith(t =>
        {
            if (!t.IsFaulted) return;
            // Refused before it began (an address the browser cannot take): nothing is loading.
            Volatile.Write(ref _awaitingStart, 0);
            Volatile.Write(ref _progress, 100);
            if (!IsGone) Error?.Invoke(t.Exception!.InnerException?.Message ?? "");
        }, TaskScheduler.Default);
    }

    /// <summary>Sets the page's viewport, in pixels; the frames follow.</summary>
    public void Resize(int inWidth, int inHeight)
    {
        if (inWidth <= 0 || inHeight <= 0 || (inWidth == _width && inHeight == _height)) return;
        _width = inWidth;
        _height = inHeight;
        // The window as large as the viewport, since frames are fitted into the window.
        if (_windowId != 0)
            _pipe.Post("Browser.setWindowBounds", new JsonObject { ["windowId"] = _windowId, ["bounds"] = new JsonObject { ["width"] = inWidth, ["height"] = inHeight } });
        // Once the page has its new size, the screencast is asked again, which sends a frame at that size.
        _pipe.Send("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = inWidth, ["height"] = inHeight, ["deviceScaleFactor"] = 1, ["mobile"] = false,
        }, _session).ContinueWith(t =>
        {
            if (t.IsFaulted || !_screencasting) return;
            StartScreencast();
            CaptureNow();
        }, TaskScheduler.Default);
    }

    public void Evaluate(string inScript) => Post("Runtime.evaluate", new JsonObject { ["expression"] = inScript, ["userGesture"] = false });

    /// <summary>A mouse event at a point of the page: "mousePressed", "mouseReleased", "mouseMoved" or "mouseWheel".</summary>
    public void Mouse(string inType, float inX, float inY, bool inLeftHeld = false, int inClicks = 0, float inDeltaX = 0f, float inDeltaY = 0f)
    {
        var p = new JsonObject { ["type"] = inType, ["x"] = inX, ["y"] = inY };
        if (inType is "mousePressed" or "mouseReleased")
        {
            p["button"] = "left";
            p["clickCount"] = inClicks;
        }
        else if (inLeftHeld)
        {
            p["button"] = "left";
        }
        if (inLeftHeld || inType == "mouseReleased") p["buttons"] = inType == "mouseReleased" ? 0 : 1;
        if (inType == "mouseWheel")
        {
            p["deltaX"] = inDeltaX;
            p["deltaY"] = inDeltaY;
        }
        Post("Input.dispatchMouseEvent", p);
    }

    /// <summary>A key going down and up: its DOM key name, code and key code, and the text it types (if any).</summary>
    public void Key(string inKey, string inCode, int inKeyCode, string? inText = null)
    {
        var down = new JsonObject { ["type"] = inText == null ? "rawKeyDown" : "keyDown", ["key"] = inKey, ["code"] = inCode, ["windowsVirtualKeyCode"] = inKeyCode };
        if (inText != null) down["text"] = inText;
        Post("Input.dispatchKeyEvent", down);
        Post("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = inKey, ["code"] = inCode, ["windowsVirtualKeyCode"] = inKeyCode });
    }

    /// <summary>Typed text, as the focused field receives it.</summary>
    public void InsertText(string inText) => Post("Input.insertText", new JsonObject { ["text"] = inText });

    void OnEvent(string inMethod, string? inSession, JsonElement inParams)
    {
        if (inSession == null)
        {
            OnBrowserEvent(inMethod, inParams);
            return;
        }
        if (inSession != _session) return;
        switch (inMethod)
        {
            case "Page.screencastFrame":
                _pipe.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = inParams.GetProperty("sessionId").GetInt32() }, _session);
                Decode(inParams.GetProperty("data").GetString() ?? "");
                break;
            case "Fetch.requestPaused":
                OnDocumentRequest(inParams);
                break;
            case "Page.frameStartedNavigating":
                if (MainFrame(inParams)) Volatile.Write(ref _awaitingStart, 0);
                if (MainFrame(inParams) && inParams.GetProperty("navigationType").GetString() == "differentDocument")
                {
                    string url = inParams.GetProperty("url").GetString() ?? "";
                    var policy = _policy;
                    if (policy != null && !policy.Allows(url)) break; // refused when its request is seen
                    lock (_gate)
                    {
                        _loaderId = inParams.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "";
                        _failed = false;
                        _requests = _finished = 0;
                    }
                    Volatile.Write(ref _progress, 0);
                    Started?.Invoke(url);
                }
                break;
            case "Network.requestWillBeSent":
                if (inParams.TryGetProperty("redirectResponse", out _)) break;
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
                if (inParams.GetProperty("requestId").GetString() == CurrentLoader && !inParams.GetProperty("canceled").GetBoolean())
                {
                    string error = inParams.GetProperty("errorText").GetString() ?? "";
                    if (error == "net::ERR_ABORTED") break;
                    lock (_gate) _failed = true;
                    Error?.Invoke(error);
                }
                break;
            case "Network.responseReceived":
                if (inParams.GetProperty("requestId").GetString() == CurrentLoader && inParams.GetProperty("type").GetString() == "Document")
                {
                    var response = inParams.GetProperty("response");
                    int status = response.GetProperty("status").GetInt32();
                    if (status >= 400)
                        HttpError?.Invoke(status + " " + (response.TryGetProperty("statusText", out var t) ? t.GetString() : "") + " " + response.GetProperty("url").GetString());
                }
                break;
            case "Page.frameNavigated":
            {
                var frame = inParams.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _) || frame.GetProperty("id").GetString() != _targetId) break;
                // A new document may live in a new renderer, whose frames the screencast must be asked for again.
                StartScreencast();
                string url = frame.GetProperty("url").GetString() ?? "";
                if (frame.TryGetProperty("urlFragment", out var fragment)) url += fragment.GetString();
                lock (_gate) _url = url;
                break;
            }
            case "Page.navigatedWithinDocument":
                if (MainFrame(inParams)) lock (_gate) _url = inParams.GetProperty("url").GetString() ?? _url;
                break;
            case "Page.frameStoppedLoading":
            {
                if (!MainFrame(inParams) || Volatile.Read(ref _awaitingStart) != 0) break;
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
                CaptureNow();
                break;
            }
            case "Page.windowOpen":
                Refused?.Invoke("a new window (" + (inParams.TryGetProperty("url", out var w) ? w.GetString() : "") + ")");
                break;
            case "Runtime.bindingCalled":
                if (inParams.GetProperty("name").GetString() == BINDING) Message?.Invoke(inParams.GetProperty("payload").GetString() ?? "");
                break;
            case "Inspector.targetCrashed":
                OnGone("the page crashed");
                break;
            case "Inspector.detached":
                OnGone("the page was closed: " + (inParams.TryGetProperty("reason", out var r) ? r.GetString() : ""));
                break;
        }
    }

    string CurrentLoader
    {
        get { lock (_gate) return _loaderId; }
    }

    bool MainFrame(JsonElement inParams) => inParams.TryGetProperty("frameId", out var f) && f.GetString() == _targetId;

    void UpdateProgress()
    {
        int requests = Volatile.Read(ref _requests), finished = Volatile.Read(ref _finished);
        if (requests == 0) return;
        int p = 10 + 85 * Math.Min(finished, requests) / requests;
        // Never backwards within a load, and 100 only when the page says it is loaded.
        int seen;
        while ((seen = Volatile.Read(ref _progress)) < p && seen < 100)
            if (Interlocked.CompareExchange(ref _progress, p, seen) == seen) break;
    }

    void OnDocumentRequest(JsonElement inParams)
    {
        string id = inParams.GetProperty("requestId").GetString() ?? "";
        string url = inParams.GetProperty("request").GetProperty("url").GetString() ?? "";
        var policy = _policy;
        if (policy == null || policy.Allows(url))
        {
            Post("Fetch.continueRequest", new JsonObject { ["requestId"] = id });
            return;
        }
        // Aborted rather than blocked: the page stays as it was instead of showing an error page.
        Post("Fetch.failRequest", new JsonObject { ["requestId"] = id, ["errorReason"] = "Aborted" });
        if (inParams.TryGetProperty("frameId", out var frame) && frame.GetString() == _targetId)
        {
            Volatile.Write(ref _awaitingStart, 0);
            Volatile.Write(ref _progress, 100);
        }
        Refused?.Invoke(url + NOT_OURS);
    }

    void OnBrowserEvent(string inMethod, JsonElement inParams)
    {
        switch (inMethod)
        {
            case "Target.targetCreated":
            {
                var info = inParams.GetProperty("targetInfo");
                string id = info.GetProperty("targetId").GetString() ?? "";
                if (info.GetProperty("type").GetString() != "page" || id == _targetId || _targetId.Length == 0) break;
                _pipe.Post("Target.closeTarget", new JsonObject { ["targetId"] = id });
                Refused?.Invoke("a new window" + (info.GetProperty("url").GetString() is { Length: > 0 } u ? " (" + u + ")" : ""));
                break;
            }
            case "Target.targetDestroyed":
                if (inParams.GetProperty("targetId").GetString() == _targetId) OnGone("the page was closed");
                break;
            case "Browser.downloadWillBegin":
                Refused?.Invoke("a download (" + inParams.GetProperty("url").GetString() + ")");
                break;
        }
    }

    void Decode(string inBase64)
    {
        byte[] jpeg;
        try { jpeg = Convert.FromBase64String(inBase64); }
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
    }

    void OnGone(string inHow)
    {
        if (Interlocked.Exchange(ref _gone, 1) != 0) return;
        Gone?.Invoke(inHow);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _gone, 1);
        _browser.Dispose();
    }
}
