using Desktop;
using Engine;

namespace Benchmarks;

/// <summary>
/// The window's frame loop on the real clock with a light scene: the measured frame rate against the
/// target, at the app's target of 120 and after a change to 60 in the same run, as ratios (1.00x is on
/// target). Needs a display (run under scripts/display.sh).
/// </summary>
public sealed class FrameRateBenchmark : IBenchmark
{
    const double SECONDS = 3.2, CHANGE_AT = 1.6, WARM_UP = 0.4, SETTLE = 0.2;

    public string Name => "frame-rate";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- frame-rate");
            return;
        }
        string data = Directory.CreateTempSubdirectory("bench-frames-").FullName;
        try
        {
            var services = Services.ForTests(data);
            FrameStats? stats = null;
            int first = 0;
            // Every frame drawn: the pacing is what is measured (a still scene would otherwise draw once).
            var host = new DesktopHost(new HostOptions { Seconds = SECONDS, Width = 320, Height = 240, Continuous = true }, services, world =>
                world.CreateObject("light scene").AddComponent(new LightScene()));
            host.FrameDrawn += h =>
            {
                if (h.FramesDrawn == 1) first = h.Services.Application.TargetFrameRate;
                if (h.SecondsRunning >= CHANGE_AT) h.Services.Application.TargetFrameRate = 60;
                stats = h.Stats;
            };
            host.Run();
            double before = stats!.RateBetween(WARM_UP, CHANGE_AT);
            double after = stats.RateBetween(CHANGE_AT + SETTLE, SECONDS);
            Console.WriteLine($"target {first}: {before:F1} frames a second, {before / first:F2}x the target");
            Console.WriteLine($"target 60 after the change: {after:F1} frames a second, {after / 60:F2}x the target");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    sealed class LightScene : Component
    {
        protected override void OnOverlay(OverlayContext overlay)
        {
            overlay.Renderer.FillRoundedRect(new RectF(20, 20, 280, 200), 16, Color.FromHex("#2E6F9E"));
            overlay.Renderer.DrawText("120 · 六十", new RectF(30, 30, 260, 60), new TextStyle(32, Color.White));
        }
    }
}
