using System.Diagnostics;
using System.Numerics;
using App;
using Demo;
using Desktop.Browser;
using Engine;

namespace Desktop.Tests.Browser;

/// <summary>
/// A headless world with the app's web view screen on the real browser, and pages served on loopback.
/// Frames are stepped with a little real time between them, since the browser works on its own; every
/// wait is bounded. Disposing ends the browser and checks that it is gone.
/// </summary>
public sealed class BrowserScope : IDisposable
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(25);

    readonly Func<GameObject, IEmbeddedWebView> _previousFactory;
    readonly List<int> _browsers = new();

    public BrowserScope(Func<string, IReadOnlyDictionary<string, WebDocument>> pages, string browserSetting = "", Vector2? screen = null,
        IReadOnlyDictionary<string, string>? moreWebAddresses = null)
    {
        Host = new HeadlessHost(screenSize: screen ?? new Vector2(540, 960));
        Platform.Use(Host.Services);
        WebView.ResetForTests();
        Server = LoopbackHttpServer.Start(pages);
        var web = new Dictionary<string, string> { ["Website"] = Server.Address, ["Browser"] = browserSetting };
        foreach (var pair in moreWebAddresses ?? new Dictionary<string, string>()) web[pair.Key] = pair.Value;
        var settings = new DeploymentSettings(new DatabaseSettings(), new FtpSettings(), web);
        DeploymentSettings.Use(settings);
        _previousFactory = WebView.CreateEmbeddedWebView;
        WebView.CreateEmbeddedWebView = g => (BrowserWebView)g.AddComponent(new BrowserWebView { BrowserSetting = browserSetting });
        WebView = WebViewOverlay.Build(Host.World, settings);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LoopbackHttpServer Server { get; }
    public WebView WebView { get; }
    public World World => Host.World;

    public BrowserWebView View => (BrowserWebView)WebView.webViewObject!;
    public bool BarShown => WebView.progressBar!.GameObject.ActiveSelf;
    public IReadOnlyList<string> Info => Host.Log.TextsOf(LogLevel.Info);
    public IReadOnlyList<string> Warnings => Host.Log.TextsOf(LogLevel.Warning);

    public void Open(string url)
    {
        WebView.Url = url;
        WebView.StartRoutine(WebView.CreateWebView(false));
    }

    /// <summary>One frame, drawn, after a little real time.</summary>
    public void Step()
    {
        Thread.Sleep(4);
        Host.Step();
        Host.Draw();
        if (WebView.webViewObject is BrowserWebView { BrowserProcessId: int id } && !_browsers.Contains(id)) _browsers.Add(id);
    }

    /// <summary>Steps until the condition holds; fails with the message when it does not within the wait.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < WAIT, "Timed out waiting for " + what + ". Log:\n" + string.Join("\n", Host.Log.Lines.Select(l => l.Text).TakeLast(30)));
            Step();
        }
    }

    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Step();
    }

    public void StepUntilLoaded() => StepUntil(() => WebView.webViewObject!.Progress() >= 100 && !BarShown, "the page to load");

    /// <summary>Waits for a log line starting with the text and gives it.</summary>
    public string WaitForInfo(string start)
    {
        string? line = null;
        StepUntil(() => (line = Info.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))) != null, "a log line " + start);
        return line!;
    }

    /// <summary>Puts the pointer (window pixels, y down) for the next frame, pressed or not, and steps.</summary>
    public void PointerAt(Vector2 windowPoint, bool pressed, string typed = "", params Key[] keys)
    {
        var state = new InputState { MousePosition = new Vector2(windowPoint.X, World.ScreenSize.Y - windowPoint.Y), TypedText = typed };
        state.MouseButtons[0] = pressed;
        if (pressed) state.Touches.Add(new TouchPoint(0, state.MousePosition));
        foreach (var key in keys) state.KeysHeld.Add(key);
        Host.Feed(state);
        Step();
    }

    /// <summary>A tap at a point of the page (its own pixels, as its script measures them), as a finger or the mouse makes it.</summary>
    public void Tap(Vector2 pagePoint)
    {
        var at = new Vector2(View.PageRect.X, View.PageRect.Y) + pagePoint * View.PageScale;
        PointerAt(at, false);
        PointerAt(at, true);
        PointerAt(at, false);
    }

    public void Dispose()
    {
        try
        {
            if (WebView.webViewObject is BrowserWebView view) World.Destroy(view);
            Host.Step();
            // Every browser of this scope ends with it.
            var clock = Stopwatch.StartNew();
            while (_browsers.Any(Runs) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.False(_browsers.Any(Runs), "a browser of the test is still running");
        }
        finally
        {
            WebView.CreateEmbeddedWebView = _previousFactory;
            WebView.ResetForTests();
            DeploymentSettings.ResetForTests();
            Server.Dispose();
            Host.Dispose();
        }
    }

    public static bool Runs(int processId)
    {
        try
        {
            using var p = Process.GetProcessById(processId);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
