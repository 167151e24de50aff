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

    /// <summary>Draws a frame into the recording renderer and returns it.</summary>
    public RecordingRenderer Draw()
    {
        Renderer.Clear();
        World.Draw(Renderer);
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
