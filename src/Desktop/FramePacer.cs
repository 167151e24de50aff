namespace Desktop;

/// <summary>
/// Holds the frame loop to a target rate with the real clock: sleeps through most of the wait and
/// spins the last stretch, because a sleep wakes up to a millisecond late. Deadlines follow a fixed
/// grid, so a late frame is made up by the next one; after a long stall the grid starts again from
/// now instead of racing to catch up.
/// </summary>
public sealed class FramePacer(IFrameClock clock)
{
    /// <summary>How many frames behind the loop may fall and still make them up.</summary>
    public const int CATCH_UP_FRAMES = 4;

    long _deadline;
    long _lastFrame;
    bool _started;

    /// <summary>A pacer on the machine's clock.</summary>
    public FramePacer() : this(new SystemFrameClock())
    {
    }

    /// <summary>Seconds since the pacer started, on its clock.</summary>
    public double Now => (double)clock.Ticks / clock.Frequency;

    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetRate"/> frames a second (no wait when
    /// it is not positive: as fast as the machine allows), then gives the real seconds since the previous frame.
    /// </summary>
    public float WaitForNextFrame(int targetRate)
    {
        long now = clock.Ticks;
        if (targetRate <= 0)
        {
            _started = true;
            _deadline = now;
            float free = (float)((double)(now - _lastFrame) / clock.Frequency);
            _lastFrame = now;
            return free;
        }
        long period = clock.Frequency / targetRate;
        if (!_started)
        {
            _started = true;
            _deadline = now;
            _lastFrame = now;
            return 0f;
        }
        _deadline += period;
        if (now - _deadline > CATCH_UP_FRAMES * period) _deadline = now; // too far behind: start the grid again

        long oneAndHalfMs = clock.Frequency * 3 / 2000;
        while (true)
        {
            now = clock.Ticks;
            long left = _deadline - now;
            if (left <= 0) break;
            if (left > oneAndHalfMs) clock.Sleep();
            else clock.Spin();
        }
        float elapsed = (float)((double)(now - _lastFrame) / clock.Frequency);
        _lastFrame = now;
        return elapsed;
    }
}
