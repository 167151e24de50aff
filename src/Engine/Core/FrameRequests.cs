namespace Engine;

/// <summary>
/// The one way anything tells the host that the window should show a new frame: "a frame is needed"
/// (<see cref="Request"/>, as soon as the frame rate allows) or "a frame is needed at time t"
/// (<see cref="RequestAt"/>, on the world's real clock, <see cref="Time.RealtimeSinceStartup"/>). The UI's
/// change tracking, the routines, the animation states, the texture requests and the input feed ask
/// here; a component that animates by itself asks through <see cref="Component.RequestFrame"/>. A host
/// steps and draws the world only while a frame is needed and otherwise sleeps until the next time asked
/// for, or until something asks. Each step answers the requests made before it: a source that keeps
/// moving asks again in every step. Any thread may ask.
/// </summary>
public sealed class FrameRequests
{
    readonly object _gate = new();
    // Kept sorted, earliest first; a time is dropped once a step at or after it has run.
    readonly List<double> _times = new();
    int _wanted = 1; // the first frame is always needed

    /// <summary>
    /// Called, on the thread that asked, when a request arrives that may end the host's wait sooner: a
    /// frame needed now where none was, or a time earlier than every one held. A host that sleeps sets it
    /// to wake itself.
    /// </summary>
    public Action? Woken { get; set; }

    /// <summary>Whether a frame is needed as soon as possible.</summary>
    public bool IsNeeded => Volatile.Read(ref _wanted) != 0;

    /// <summary>The earliest real time at which a frame is needed; infinity when none is.</summary>
    public double NextTime
    {
        get
        {
            lock (_gate) return _times.Count > 0 ? _times[0] : double.PositiveInfinity;
        }
    }

    /// <summary>Whether a frame is needed at the given real time of the world: now, or at a time asked for that has come.</summary>
    public bool IsNeededAt(double realTime) => IsNeeded || NextTime <= realTime;

    /// <summary>A frame is needed: something shown changed or goes on moving.</summary>
    public void Request()
    {
        if (Interlocked.Exchange(ref _wanted, 1) == 0) Woken?.Invoke();
    }

    /// <summary>A frame is needed at the given real time of the world (seconds since it started, as <see cref="Time.RealtimeSinceStartup"/>).</summary>
    public void RequestAt(double realTime)
    {
        if (double.IsNaN(realTime)) return;
        bool earliest;
        lock (_gate)
        {
            int i = _times.BinarySearch(realTime);
            if (i >= 0) return; // asked for already
            i = ~i;
            _times.Insert(i, realTime);
            earliest = i == 0;
            // A source that asks again every frame for the same moment, slightly moved, must not grow the list without bound.
            if (_times.Count > MAX_TIMES) _times.RemoveAt(_times.Count - 1);
        }
        if (earliest) Woken?.Invoke();
    }

    /// <summary>At most this many times are held; the latest give way (their sources ask again when a frame comes).</summary>
    public const int MAX_TIMES = 256;

    /// <summary>A step at the given real time begins: it answers what was asked before it.</summary>
    internal void BeginStep(double realTime)
    {
        Volatile.Write(ref _wanted, 0);
        lock (_gate)
        {
            int n = 0;
            while (n < _times.Count && _times[n] <= realTime) n++;
            if (n > 0) _times.RemoveRange(0, n);
        }
    }
}
