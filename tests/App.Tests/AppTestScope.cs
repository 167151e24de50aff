using System.Collections;
using System.Numerics;
using App;
using Engine;

namespace App.Tests;

/// <summary>A plain component that owns the routines a test starts.</summary>
public sealed class RoutineOwner : Component
{
}

/// <summary>
/// The base of every App test scope: a fresh headless world on a temporary data folder, with the app's
/// process-wide state reset (<see cref="ProcessState"/>) and pointed at the world's services, and the
/// helpers that step its frame loop. Disposing resets the process-wide state again.
/// </summary>
class AppTestScope : IDisposable
{
    public const float FRAME = 1f / 60f;

    /// <summary>Wall-clock seconds a wait for worker threads may take before the test fails.</summary>
    const double PATIENCE_SECONDS = 60;

    RoutineOwner? _owner;

    /// <summary>A world on a fresh data folder, or on <paramref name="inDataPath"/> (kept afterwards) to start again on the files of an earlier world.</summary>
    public AppTestScope(Vector2? inScreenSize = null, string? inDataPath = null)
    {
        Host = new HeadlessHost(dataPath: inDataPath, screenSize: inScreenSize);
        ProcessState.ResetForTests();
        Platform.Use(Host.Services);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log => Host.Log;
    public string DataPath => Host.DataPath;

    /// <summary>A plain component on an object of its own that owns the routines under test.</summary>
    public RoutineOwner Owner => _owner ??= World.CreateObject("owner").AddComponent<RoutineOwner>();

    public IReadOnlyList<string> Lines(LogLevel inLevel) => Log.TextsOf(inLevel);

    public int CountLines(string inText) => Log.Lines.Count(l => l.Text == inText);

    /// <summary>Steps one frame of the standard length.</summary>
    public void Step(float inSeconds = FRAME) => Host.Step(inSeconds);

    public void StepFrames(int inFrames) => Host.StepFrames(inFrames, FRAME);

    /// <summary>Steps frames until at least the given seconds of real time have passed.</summary>
    public void StepSeconds(float inSeconds) => Host.StepSeconds(inSeconds, FRAME);

    /// <summary>Steps frames (letting worker threads run between them) until the condition holds.</summary>
    public void StepUntil(Func<bool> inCondition, string inWhat = "the routine ends", float inSecondsPerFrame = FRAME)
    {
        var deadline = DateTime.UtcNow.AddSeconds(PATIENCE_SECONDS);
        while (!inCondition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + inWhat);
            Host.Step(inSecondsPerFrame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts a routine on <see cref="Owner"/>.</summary>
    public Routine Start(IEnumerator inRoutine) => Owner.StartRoutine(inRoutine);

    /// <summary>Runs a routine on the frame loop until it ends, stepping <paramref name="inSecondsPerFrame"/> a frame.</summary>
    public void Run(IEnumerator inRoutine, float inSecondsPerFrame = FRAME)
    {
        Routine routine = Start(inRoutine);
        StepUntil(() => routine.IsFinished, "the routine ends", inSecondsPerFrame);
    }

    public virtual void Dispose()
    {
        ProcessState.ResetForTests();
        Host.Dispose();
    }
}
