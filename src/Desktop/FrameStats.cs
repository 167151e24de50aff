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
        return RateBetween(warmUpSeconds, double.MaxValue);
    }

    /// <summary>Frames a second over the frames that began between <paramref name="from"/> and <paramref name="to"/> seconds after the first one; 0 when too few.</summary>
    public double RateBetween(double from, double to)
    {
        if (_starts.Count < 2) return 0;
        double t0 = _starts[0];
        int first = _starts.FindIndex(t => t - t0 >= from);
        int last = _starts.FindLastIndex(t => t - t0 <= to);
        if (first < 0 || last <= first) return 0;
        return (last - first) / (_starts[last] - _starts[first]);
    }
}
