using System.Diagnostics;

namespace Desktop.Browser;

/// <summary>What the benchmarks and tests read of the web view's work: frames shown, the time to the first frame of a loaded page, and the view's own time on the frame loop.</summary>
public sealed class WebViewProbes
{
    long _ownTicks;
    long _loadAskedAt;

    /// <summary>Page frames drawn so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>The seconds from the latest load asked for to the first frame drawn after its page was loaded.</summary>
    public double? SecondsToFirstFrame { get; private set; }

    /// <summary>Real time spent in the view's own per-frame work (queue, input, frame upload, draw calls).</summary>
    public TimeSpan OwnTime => Stopwatch.GetElapsedTime(0, _ownTicks);

    /// <summary>A load was asked for now.</summary>
    public void LoadAsked()
    {
        _loadAskedAt = Stopwatch.GetTimestamp();
        SecondsToFirstFrame = null;
    }

    /// <summary>A frame was drawn; <paramref name="inLoaded"/> whether its page had finished loading.</summary>
    public void Shown(bool inLoaded)
    {
        FramesShown++;
        if (SecondsToFirstFrame == null && inLoaded && _loadAskedAt != 0)
            SecondsToFirstFrame = Stopwatch.GetElapsedTime(_loadAskedAt).TotalSeconds;
    }

    /// <summary>Adds the time since <paramref name="inStart"/> (a stopwatch timestamp) to the view's own time.</summary>
    public void AddOwnTime(long inStart) => _ownTicks += Stopwatch.GetTimestamp() - inStart;
}
