using Engine;

namespace Desktop.Tests;

/// <summary>Runs the real window in this process for a few frames with a world the test composes.</summary>
public static class WindowRun
{
    static readonly List<DesktopHost> s_keptAlive = new();

    public static void Run(int frames, Action<World> compose, Action<DesktopHost> onFrame, int width = 320, int height = 240) =>
        Run(new HostOptions { Frames = frames, Width = width, Height = height }, compose, onFrame);

    /// <param name="dataDir">The data folder to run on, kept afterwards (by default a fresh one, removed afterwards).</param>
    public static void Run(HostOptions options, Action<World> compose, Action<DesktopHost> onFrame, string? dataDir = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("These tests open a window: run them through test.sh, which starts a virtual X screen, or set DISPLAY.");
        bool fresh = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("desktop-tests-").FullName;
        try
        {
            var services = Services.ForTests(dataDir);
            // Not disposed, and kept reachable: disposing a game shuts the windowing library down, and
            // the next window in the same process then crashes; so does a graphics object of an old
            // window finalised after its context is gone. The test process ends soon enough.
            var host = new DesktopHost(options, services, compose);
            Exception? failure = null;
            host.FrameDrawn += h =>
            {
                if (failure != null) return;
                try { onFrame(h); }
                catch (Exception e) { failure = e; h.Exit(); }
            };
            s_keptAlive.Add(host);
            host.Run();
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
            var errors = services.Log.TextsOf(LogLevel.Error);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            if (fresh) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A component that draws through the renderer each frame, after the widget tree.</summary>
    public sealed class Drawing : Component
    {
        public Action<IRenderer>? Draw { get; set; }
        public Action? EachUpdate { get; set; }
        protected override void Update() => EachUpdate?.Invoke();
        protected override void OnOverlay(OverlayContext overlay) => Draw?.Invoke(overlay.Renderer);
    }

    public static void Draws(World world, Action<IRenderer> draw, Action? eachUpdate = null) =>
        world.CreateObject("test drawing").AddComponent(new Drawing { Draw = draw, EachUpdate = eachUpdate });
}
