using Engine;

namespace Desktop.Tests;

/// <summary>The frame loop on the real clock, in a window with a light scene, so the machine's speed is not what is measured.</summary>
[Collection(WindowCollection.Name)]
public class FrameRateTests
{
    [Fact]
    public void The_loop_runs_at_the_target_rate_and_follows_a_change_of_it()
    {
        int initialTarget = 0;
        FrameStats? stats = null;
        WindowRun.Run(new HostOptions { Seconds = 3.2, Width = 320, Height = 240 }, world => WindowRun.Draws(world, r =>
        {
            r.FillRoundedRect(new RectF(20, 20, 280, 200), 16, Color.FromHex("#2E6F9E"));
            r.DrawText("120 · 六十", new RectF(30, 30, 260, 60), new TextStyle(32, Color.White));
        }), host =>
        {
            if (host.FramesDrawn == 1) initialTarget = host.Services.Application.TargetFrameRate;
            if (host.SecondsRunning >= 1.6) host.Services.Application.TargetFrameRate = 60;
            stats = host.Stats;
        });

        Assert.Equal(App.FPSLimiter.TARGET_FRAME_RATE, initialTarget);
        // About 140 frames at 120 after a short warm-up, then about 80 at 60 once the new rate has settled.
        Assert.InRange(stats!.RateBetween(0.4, 1.6), 120 * 0.95, 120 * 1.05);
        Assert.InRange(stats.RateBetween(1.8, 3.2), 60 * 0.95, 60 * 1.05);
    }
}
