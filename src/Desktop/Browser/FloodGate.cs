using System.Diagnostics;

namespace Desktop.Browser;

/// <summary>
/// Lets at most a fixed number of items a second through (page messages, refusals the page provokes);
/// the rest are dropped and counted, and at most once a second the count is handed out for one
/// warning, so a flood costs neither the frame loop nor the log more than a trickle. Safe to use from
/// any thread.
/// </summary>
public sealed class FloodGate(int inPerSecond)
{
    readonly object _gate = new();
    long _windowStart = Stopwatch.GetTimestamp();
    long _lastReport;
    int _passed;
    int _dropped;

    public int PerSecond { get; } = inPerSecond;

    /// <summary>Whether one more item may pass now; when it may not, it is counted as dropped.</summary>
    public bool TryPass()
    {
        lock (_gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (now - _windowStart >= Stopwatch.Frequency)
            {
                _windowStart = now;
                _passed = 0;
            }
            if (_passed < PerSecond)
            {
                _passed++;
                return true;
            }
            _dropped++;
            return false;
        }
    }

    /// <summary>Counts an item dropped elsewhere (before it reached the gate).</summary>
    public void CountDropped()
    {
        lock (_gate) _dropped++;
    }

    /// <summary>The items dropped since the last report, when there are some and a second has gone by since then; else 0.</summary>
    public int TakeReport()
    {
        lock (_gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (_dropped == 0 || (_lastReport != 0 && now - _lastReport < Stopwatch.Frequency)) return 0;
            _lastReport = now;
            int dropped = _dropped;
            _dropped = 0;
            return dropped;
        }
    }
}
