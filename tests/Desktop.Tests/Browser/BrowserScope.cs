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

    public BrowserScope(Func<string, IReadOnlyDictionary<string, WebDocument>> inPages, string inBrowserSetting = "", Vector2? inScreen = null)
    {
        Host = new HeadlessHost(screenSize: inScreen ?? new Vector2(540, 960));
        Platform.Use(Host.Services);
        WebView.ResetForTests();
        Server = LoopbackHttpServer.Start(inPages);
        var settings = new DeploymentSettings(new DatabaseSettings(), new FtpSettings(),
            new Dictionary<string, string> { ["Website"] = Server.Address, ["Browser"] = inBrowserSetting });
        DeploymentSettings.Use(settings);
        _previousFactory = WebView.CreateEmbeddedWebView;
        WebView.CreateEmbeddedWebView = g => (BrowserWebView)g.AddComponent(new BrowserWebView { BrowserSetting = inBrowserSetting });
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

    public void Open(string inUrl)
    {
        WebView.Url = inUrl;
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
    public void StepUntil(Func<bool> inCondition, string inWhat)
    {
        var clock = Stopwatch.StartNew();
        while (!inCondition())
        {
            Assert.True(clock.Elapsed < WAIT, "Timed out waiting for " + inWhat + ". Log:\n" + string.Join("\n", Host.Log.Lines.Select(l => l.Text).TakeLast(30)));
            Step();
        }
    }

    public void StepFor(double inSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < inSeconds) Step();
    }

    public void StepUntilLoaded() => StepUntil(() => WebView.webViewObject!.Progress() >= 100 && !BarShown, "the page to load");

    /// <summary>Waits for a log line starting with the text and gives it.</summary>
    public string WaitForInfo(string inStart)
    {
        string? line = null;
        StepUntil(() => (line = Info.FirstOrDefault(l => l.StartsWith(inStart, StringComparison.Ordinal))) != null, "a log line " + inStart);
        return line!;
    }

    /// <summary>Puts the pointer (window pixels, y down) for the next frame, pressed or not, and steps.</summary>
    public void Pointer(Vector2 inWindowPoint, bool inPressed, string inTyped = "", params Key[] inKeys)
    {
        var state = new InputState { MousePosition = new Vector2(inWindowPoint.X, World.ScreenSize.Y - inWindowPoint.Y), TypedText = inTyped };
        state.MouseButtons[0] = inPressed;
        if (inPressed) state.Touches.Add(new TouchPoint(0, state.MousePosition));
        foreach (var key in inKeys) state.KeysHeld.Add(key);
        Host.Feed(state);
        Step();
    }

    /// <summary>A tap at a point of the page (its pixels), as a finger or the mouse makes it.</summary>
    public void Tap(Vector2 inPagePoint)
    {
        var at = new Vector2(View.PageRect.X, View.PageRect.Y) + inPagePoint;
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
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

    public static bool Runs(int inProcessId)
    {
        try
        {
            using var p = Process.GetProcessById(inProcessId);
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
