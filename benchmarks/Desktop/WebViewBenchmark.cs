using System.Collections;
using System.Diagnostics;
using System.Globalization;
using App;
using Demo;
using Desktop;
using Desktop.Browser;
using Engine;

namespace Benchmarks;

/// <summary>
/// The in-app web view on chromium, in the real window, in one run: (1) the time from <c>LoadURL</c>
/// to the first frame of the loaded page drawn in the window, against chromium's own time from the
/// start of the navigation to its load event for the same page (read from the page's navigation
/// timing); (2) the app's cost per frame while a static page is shown, against the same app (its kit
/// list on the embedded default) with the web view closed, frames uncapped so each frame's time is the frame loop's own work (step, draw,
/// present), plus the process's CPU time per frame (the browser's pipe threads included; chromium's
/// own processes are not). BLOCKS of the two states take turns. Needs a display and chromium.
/// </summary>
public sealed class WebViewBenchmark : IBenchmark
{
    const int LOAD_ROUNDS = 10, BLOCKS = 3, FRAMES_PER_BLOCK = 400;

    public string Name => "webview";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- webview");
            return;
        }
        if (BrowserProcess.Find("") == null)
        {
            Console.WriteLine("skipped: no chromium (bash scripts/ensure-deps.sh installs it)");
            return;
        }
        using var server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/static.html"] = WebDocument.Html("<!DOCTYPE html><meta charset='utf-8'><title>Static</title><body style='font-family:sans-serif'>" +
                string.Concat(Enumerable.Range(1, 40).Select(i => "<p>Line " + i + " of a page that does not move · 不动的页面</p>")) +
                "<script>addEventListener('load',function(){setTimeout(function(){var n=performance.getEntriesByType('navigation')[0];" +
                "kitCompanion.postMessage('load='+n.loadEventStart.toFixed(2));},0);});</script></body>"),
        });
        string data = Directory.CreateTempSubdirectory("bench-webview-").FullName;
        var services = new Engine.Services(data, Path.Combine(AppContext.BaseDirectory, "assets"), logToConsole: false);
        Platform.Use(services);
        using var demo = EmbeddedDefaultStartup.Apply(false, data);
        WebView.CreateEmbeddedWebView = g => (BrowserWebView)g.AddComponent(new BrowserWebView());

        var chromiumLoad = new List<double>();
        var toFrame = new List<double>();
        var closedWall = new List<double>(); var openWall = new List<double>();
        var closedCpu = new List<double>(); var openCpu = new List<double>();
        string? failure = null;
        WebView? web = null;
        DesktopHost? host = null;
        int framesDrawn = 0, framesWhileStill = 0;
        var viewOwn = new List<double>();

        IEnumerator Measure(List<double> walls, List<double> cpus)
        {
            var process = Process.GetCurrentProcess();
            int start = framesDrawn;
            var wall = Stopwatch.StartNew();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            while (framesDrawn - start < FRAMES_PER_BLOCK) yield return null;
            process.Refresh();
            walls.Add(wall.Elapsed.TotalMilliseconds / FRAMES_PER_BLOCK);
            cpus.Add((process.TotalProcessorTime - cpu).TotalMilliseconds / FRAMES_PER_BLOCK);
        }

        IEnumerator Wait(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) yield return null;
        }

        IEnumerator Steps()
        {
            yield return Wait(3.0); // the launch screen and refresh
            services.Application.TargetFrameRate = 0;
            web = WebView.instance;
            BrowserWebView View() => (BrowserWebView)web!.webViewObject!;
            var messages = new List<string>();
            services.Log.LineWritten += l => { if (l.Text.StartsWith("CallFromJS[load=", StringComparison.Ordinal)) lock (messages) messages.Add(l.Text); };
            web!.OpenUrl(server.Address + "static.html?warm");
            var clock = Stopwatch.StartNew();
            while (!(web.webViewObject is BrowserWebView { Ready: true } v && v.Progress() >= 100 && v.Probes.SecondsToFirstFrame != null))
            {
                if (clock.Elapsed.TotalSeconds > 30) { failure = "the browser did not show the page"; yield break; }
                yield return null;
            }
            for (int i = 0; i < LOAD_ROUNDS; i++)
            {
                web.CloseWebView();
                yield return Wait(0.3);
                int seen;
                lock (messages) seen = messages.Count;
                web.OpenUrl(server.Address + "static.html?round=" + i);
                clock.Restart();
                while (View().Probes.SecondsToFirstFrame == null || messages.Count <= seen)
                {
                    if (clock.Elapsed.TotalSeconds > 20) { failure = "a page did not load"; yield break; }
                    yield return null;
                }
                toFrame.Add(View().Probes.SecondsToFirstFrame!.Value * 1000);
                string line;
                lock (messages) line = messages[seen];
                chromiumLoad.Add(double.Parse(line["CallFromJS[load=".Length..^1], CultureInfo.InvariantCulture));
            }
            for (int b = 0; b < BLOCKS; b++)
            {
                web.CloseWebView();
                yield return Wait(0.5);
                yield return Measure(closedWall, closedCpu);
                web.OpenUrl(server.Address + "static.html?still=" + b);
                yield return Wait(1.0);
                int shown = View().Probes.FramesShown;
                var own = View().Probes.OwnTime;
                yield return Measure(openWall, openCpu);
                framesWhileStill += View().Probes.FramesShown - shown;
                viewOwn.Add((View().Probes.OwnTime - own).TotalMilliseconds / FRAMES_PER_BLOCK);
            }
        }

        // Every frame drawn: the script runs from the frame hook and measures the frame with a still page.
        host = new DesktopHost(new HostOptions { Width = 540, Height = 960, Seconds = 300, Continuous = true }, services, world =>
        {
            AppScenes.Load(world);
            var driver = world.CreateObject("Benchmark");
            driver.DontDestroyOnLoad();
            driver.AddComponent(new RoutineRunner { Body = Steps, Done = () => host!.Exit() });
        });
        host.FrameDrawn += _ => framesDrawn++;
        services.Application.TargetFrameRate = 0; // uncapped (after the host's default): a frame's time is the loop's own work
        host.Run();

        if (failure != null)
        {
            Console.WriteLine("failed: " + failure);
            return;
        }
        double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
        Console.WriteLine(FormattableString.Invariant($"LoadURL to the first frame of the loaded page drawn: median {Median(toFrame):0.0} ms ({LOAD_ROUNDS} loads)"));
        Console.WriteLine(FormattableString.Invariant($"chromium's navigation start to load event, same pages: median {Median(chromiumLoad):0.0} ms"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {Median(toFrame) / Median(chromiumLoad):0.00}x"));
        Console.WriteLine(FormattableString.Invariant($"frame with the web view closed: {Median(closedWall):0.000} ms ({Median(closedCpu):0.000} ms CPU)"));
        Console.WriteLine(FormattableString.Invariant($"frame with a static page shown: {Median(openWall):0.000} ms ({Median(openCpu):0.000} ms CPU)"));
        Console.WriteLine(FormattableString.Invariant($"page frames from the browser while the page stood still: {framesWhileStill} in {BLOCKS * FRAMES_PER_BLOCK} app frames"));
        Console.WriteLine(FormattableString.Invariant($"the web view's own work on the frame loop (queue, input, upload, draw calls): {Median(viewOwn) * 1000:0.0} µs a frame"));
        Console.WriteLine(FormattableString.Invariant($"the page's cost: {Median(openWall) - Median(closedWall):0.000} ms a frame ({Median(openCpu) - Median(closedCpu):0.000} ms CPU; target under 1 ms); ratio {Median(openWall) / Median(closedWall):0.00}x"));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs a routine once and reports when it has ended.</summary>
    sealed class RoutineRunner : Component
    {
        /// <summary>
        /// Must be set before Start runs, as the initializer in the scene callback does; Done may
        /// stay null.
        /// </summary>
        public Func<IEnumerator>? Body;
        public Action? Done;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            // Yielding the inner routine holds this one until it has ended, so Done comes after
            // the last measurement.
            yield return Body!();
            Done?.Invoke();
        }
    }
}
