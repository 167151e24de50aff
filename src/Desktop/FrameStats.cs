namespace Desktop;

/// <summary>When each frame began, for the frame rate the window really ran at.</summary>
public sealed class FrameStats
{
    readonly List<double> _starts = new();

    public void FrameStarted(double seconds) => _starts.Add(seconds);

    public int Frames => _starts.Count;

    /// <summary>Seconds from the first frame's start to the last one's.</summary>
    public double Span => _starts.Count < 2 ? 0 : _starts[^1] - _starts[0];

    /// <summary>Frames a second over the frames that began after <paramref name="warmUpSeconds"/> (start-up work left out); 0 when too few.</summary>
    public double RateAfter(double warmUpSeconds)
    {
        if (_starts.Count < 2) return 0;
        double from = _starts[0] + warmUpSeconds;
        int first = _starts.FindIndex(t => t >= from);
        if (first < 0 || first >= _starts.Count - 1) return 0;
        double span = _starts[^1] - _starts[first];
        return span > 0 ? (_starts.Count - 1 - first) / span : 0;
    }

    /// <summary>The longest gap between two frame starts after the warm-up, in seconds.</summary>
    public double LongestGapAfter(double warmUpSeconds)
    {
        double longest = 0;
        for (int i = 1; i < _starts.Count; i++)
            if (_starts[i - 1] >= _starts[0] + warmUpSeconds) longest = Math.Max(longest, _starts[i] - _starts[i - 1]);
        return longest;
    }
}
