using System.Diagnostics;

namespace Desktop;

/// <summary>The clock a <see cref="FramePacer"/> keeps time by, and its two ways of waiting.</summary>
public interface IFrameClock
{
    /// <summary>Ticks of the clock per second.</summary>
    long Frequency { get; }

    /// <summary>Ticks since the clock started.</summary>
    long Ticks { get; }

    /// <summary>Sleeps for about a millisecond (the system may wake the thread later).</summary>
    void Sleep();

    /// <summary>Waits a few microseconds without giving up the processor.</summary>
    void Spin();
}

/// <summary>The machine's monotonic clock, with thread sleeps and spins.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public long Frequency => Stopwatch.Frequency;
    public long Ticks => _clock.ElapsedTicks;
    public void Sleep() => Thread.Sleep(1);
    public void Spin() => Thread.SpinWait(50);
}
