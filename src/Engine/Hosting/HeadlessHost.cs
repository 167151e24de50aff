using System.Numerics;

namespace Engine;

/// <summary>
/// A world without a window, for tests and tools: its own temporary data folder (removed on dispose
/// unless one was given), frames stepped on demand, input fed per frame, and draws recorded.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly bool _ownsDataPath;

    public HeadlessHost(string? dataPath = null, Vector2? screenSize = null, string? assetsPath = null)
    {
        _ownsDataPath = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "kit-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Services = Services.ForTests(DataPath, assetsPath);
        World = new World(Services, screenSize);
        Loop = new FrameLoop(World);
    }

    public string DataPath { get; }
    public Services Services { get; }
    public World World { get; }
    public Log Log => Services.Log;
    public RecordingRenderer Renderer { get; } = new();

    /// <summary>Steps one frame.</summary>
    public void Step(float seconds = 1f / 60f) => World.Step(seconds);

    /// <summary>Steps <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, float secondsPerFrame = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Step(secondsPerFrame);
    }

    /// <summary>Steps frames of the given length until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float secondsPerFrame = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / secondsPerFrame - 1e-4);
        StepFrames(frames, secondsPerFrame);
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float secondsPerFrame = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(secondsPerFrame);
        }
        return condition();
    }

    /// <summary>The frame loop a window runs, on this host's fake clock (see <see cref="RunFor"/>).</summary>
    public FrameLoop Loop { get; }

    /// <summary>The fake clock of <see cref="RunFor"/>, in seconds.</summary>
    public double Clock { get; private set; }

    /// <summary>Frames drawn by <see cref="Draw"/> and <see cref="RunFor"/>.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>
    /// Runs the window's loop for <paramref name="seconds"/> of the fake clock: a frame (a step and a
    /// draw) whenever one is due, no sooner than one frame at <paramref name="frameRate"/> after the one
    /// before; in between the clock jumps to the next time the world asked for, as a window sleeps until
    /// then. Answers the frames run. Input fed before the call counts from its start.
    /// </summary>
    public int RunFor(double seconds, int frameRate = 120)
    {
        double end = Clock + seconds, period = 1.0 / Math.Max(1, frameRate);
        int frames = 0;
        while (true)
        {
            double due = Clock + Loop.SecondsUntilDue(Clock);
            double at = Math.Max(due, _nextFrameAllowed);
            if (!(at <= end)) break; // also when nothing asks (infinity)
            Clock = at;
            Loop.Step(Clock);
            Draw();
            frames++;
            _nextFrameAllowed = Clock + period;
        }
        Clock = end;
        return frames;
    }

    double _nextFrameAllowed;

    /// <summary>Draws a frame into the recording renderer and returns it.</summary>
    public RecordingRenderer Draw()
    {
        Renderer.Clear();
        World.Draw(Renderer);
        FramesDrawn++;
        return Renderer;
    }

    /// <summary>Feeds input for the next frame.</summary>
    public void Feed(InputState state) => World.Input.Feed(state);

    public void Dispose()
    {
        if (!_ownsDataPath) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
