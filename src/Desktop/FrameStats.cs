namespace Desktop;

/// <summary>When each frame began, for the frame rate the window really ran at.</summary>
public sealed class FrameStats
{
    readonly List<double> _starts = new();

    public void FrameStarted(double seconds) => _starts.Add(seconds);

    readonly List<(double start, double work)> _work = new();

    /// <summary>Records how long the frame that began at <paramref name="start"/> kept the frame thread busy (step and draw, before presenting).</summary>
    public void FrameWorked(double start, double seconds) => _work.Add((start, seconds));

    /// <summary>The mean and the longest work of the frames that began between <paramref name="from"/> and <paramref name="to"/> seconds after the first one.</summary>
    public (double mean, double longest) WorkBetween(double from, double to)
    {
        if (_starts.Count == 0) return (0, 0);
        double t0 = _starts[0];
        var inside = _work.Where(w => w.start - t0 >= from && w.start - t0 <= to).Select(w => w.work).ToList();
        return inside.Count == 0 ? (0, 0) : (inside.Average(), inside.Max());
    }

    /// <summary>The work of the frames that began between <paramref name="from"/> and <paramref name="to"/> seconds after the first one, added up.</summary>
    public double TotalWorkBetween(double from, double to)
    {
        if (_starts.Count == 0) return 0;
        double t0 = _starts[0];
        return _work.Where(w => w.start - t0 >= from && w.start - t0 <= to).Sum(w => w.work);
    }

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

    /// <summary>
    /// Frames a second while something moved, between <paramref name="from"/> and <paramref name="to"/>
    /// seconds after the first frame: over the gaps between frames no longer than <paramref name="maxGap"/>
    /// seconds only, so the spells in which the window rested (and drew nothing) are left out; 0 when too few.
    /// </summary>
    public double RateWhileMoving(double from, double to, double maxGap)
    {
        if (_starts.Count < 2) return 0;
        double t0 = _starts[0], time = 0;
        int gaps = 0;
        for (int i = 1; i < _starts.Count; i++)
        {
            double a = _starts[i - 1] - t0, b = _starts[i] - t0;
            if (a < from || b > to || b - a > maxGap) continue;
            time += b - a;
            gaps++;
        }
        return time > 0 ? gaps / time : 0;
    }
}
