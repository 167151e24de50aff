using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using App;
using Demo;
using Desktop.Browser;
using Engine;

namespace Benchmarks;

/// <summary>
/// The web view's own work per frame (its callbacks, input, frame upload and draw calls, as
/// <see cref="WebViewProbes.OwnTime"/> counts it) while the page floods the app with messages (a
/// thousand 2 KB messages every 5 ms), against the same view showing a still page, in one run; the
/// frames are stepped headless with a little real time between them, as the app's loop gives the
/// browser. BLOCKS of the two states take turns; the ratio of the medians is printed. Needs chromium.
/// </summary>
public sealed class WebViewFloodBenchmark : IBenchmark
{
    const int BLOCKS = 3, FRAMES_PER_BLOCK = 300;

    public string Name => "webview-flood";

    public void Run()
    {
        if (BrowserProcess.Find("") == null)
        {
            Console.WriteLine("skipped: no chromium (bash scripts/ensure-deps.sh installs it)");
            return;
        }
        using var server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/still.html"] = WebDocument.Html("<!DOCTYPE html><body><p>A page that does not move</p></body>"),
            ["/flood.html"] = WebDocument.Html("<!DOCTYPE html><body><p>A page that floods</p><script>var n=0;setInterval(function(){" +
                "for(var i=0;i<1000;i++)kitCompanion.postMessage('m'+(n++)+'x'.repeat(2000));},5);</script></body>"),
        });
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        Platform.Use(host.Services);
        var settings = new DeploymentSettings(new DatabaseSettings(), new FtpSettings(), new Dictionary<string, string> { ["Website"] = server.Address });
        DeploymentSettings.Use(settings);
        WebView.CreateEmbeddedWebView = g => (BrowserWebView)g.AddComponent(new BrowserWebView());
        var web = WebViewOverlay.Build(host.World, settings);
        host.Step();

        void Frame()
        {
            Thread.Sleep(4);
            host.Step();
            host.Draw();
        }
        bool Loaded() => web.webViewObject is BrowserWebView { Ready: true } v && v.Progress() >= 100;
        bool Open(string page)
        {
            web.OpenUrl(server.Address + page);
            var clock = Stopwatch.StartNew();
            do
            {
                Frame();
                if (clock.Elapsed.TotalSeconds > 30) return false;
            } while (!Loaded());
            for (int i = 0; i < 60; i++) Frame();
            return true;
        }
        double Measure()
        {
            var view = (BrowserWebView)web.webViewObject!;
            var own = view.Probes.OwnTime;
            for (int i = 0; i < FRAMES_PER_BLOCK; i++) Frame();
            return (view.Probes.OwnTime - own).TotalMilliseconds / FRAMES_PER_BLOCK;
        }

        var still = new List<double>();
        var flood = new List<double>();
        for (int b = 0; b < BLOCKS; b++)
        {
            if (!Open("still.html?b=" + b)) { Console.WriteLine("failed: the still page did not load"); return; }
            still.Add(Measure());
            if (!Open("flood.html?b=" + b)) { Console.WriteLine("failed: the flooding page did not load"); return; }
            flood.Add(Measure());
        }
        int taken = host.Log.TextsOf(LogLevel.Info).Count(l => l.StartsWith("CallFromJS[m", StringComparison.Ordinal));
        if (web.webViewObject is BrowserWebView view) host.World.Destroy(view);
        host.Step();
        double Median(List<double> l) => l.OrderBy(x => x).ElementAt(l.Count / 2);
        Console.WriteLine(FormattableString.Invariant($"web view's own work per frame, still page: median {Median(still):0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"web view's own work per frame, page flooding messages: median {Median(flood):0.000} ms ({taken} messages taken in all)"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {Median(flood) / Math.Max(1e-6, Median(still)):0.00}x"));
    }
}
