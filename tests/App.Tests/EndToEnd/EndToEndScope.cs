using System.Collections;
using App;
using Engine;

namespace App.Tests.EndToEnd;

/// <summary>A component that owns the routines a test starts.</summary>
public sealed class EndToEndRoutines : Component
{
}

/// <summary>
/// A headless world on a fresh data folder with the app's process-wide classes pointed at it and reset,
/// as at the start of a run: no deployment settings file and no settings chosen yet.
/// </summary>
internal sealed class EndToEndScope : IDisposable
{
    private readonly EndToEndRoutines _routines;

    public EndToEndScope()
    {
        Host = new HeadlessHost();
        ResetStatics();
        Platform.Use(Host.Services);
        _routines = Host.World.CreateObject("routines").AddComponent<EndToEndRoutines>();
    }

    public HeadlessHost Host { get; }
    public string DataPath => Host.DataPath;
    public Log Log => Host.Log;

    public IReadOnlyList<string> AllLogTexts => Log.Lines.Select(l => l.Text).ToArray();

    /// <summary>Runs a routine on the frame loop until it ends, stepping <paramref name="inSecondsPerFrame"/> a frame.</summary>
    public void Run(IEnumerator inRoutine, float inSecondsPerFrame = 1f / 60f)
    {
        bool ended = false;
        _routines.StartRoutine(Then(inRoutine, () => ended = true));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!ended)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the routine");
            Host.Step(inSecondsPerFrame);
            Thread.Sleep(1);
        }
    }

    private static IEnumerator Then(IEnumerator inRoutine, Action inEnd)
    {
        yield return inRoutine;
        inEnd();
    }

    public static void ResetStatics()
    {
        LanguageData.ResetForTests();
        DBConnectionManager.ResetForTests();
        JSONManager.ResetForTests();
        DocumentManager.ResetForTests();
        DeploymentSettings.ResetForTests();
        LocalizedTexts.ResetForTests();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }
}
