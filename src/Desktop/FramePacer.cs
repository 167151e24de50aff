using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Holds the frame loop to a target rate with the real clock: sleeps through most of the wait and
/// spins the last stretch, because a sleep wakes up to a millisecond late. Deadlines follow a fixed
/// grid, so a late frame is made up by the next one; after a long stall the grid starts again from
/// now instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How many frames behind the loop may fall and still make them up.</summary>
    public const int CATCH_UP_FRAMES = 4;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _deadline;
    long _lastFrame;
    bool _started;

    /// <summary>Seconds since the pacer started, on its clock.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetRate"/> frames a second (no wait when
    /// it is not positive: as fast as the machine allows), then gives the real seconds since the previous frame.
    /// </summary>
    public float WaitForNextFrame(int targetRate)
    {
        long now = _clock.ElapsedTicks;
        if (targetRate <= 0)
        {
            _started = true;
            _deadline = now;
            float free = (float)((double)(now - _lastFrame) / Stopwatch.Frequency);
            _lastFrame = now;
            return free;
        }
        long period = Stopwatch.Frequency / targetRate;
        if (!_started)
        {
            _started = true;
            _deadline = now;
            _lastFrame = now;
            return 0f;
        }
        _deadline += period;
        if (now - _deadline > CATCH_UP_FRAMES * period) _deadline = now; // too far behind: start the grid again

        long oneAndHalfMs = Stopwatch.Frequency * 3 / 2000;
        while (true)
        {
            now = _clock.ElapsedTicks;
            long left = _deadline - now;
            if (left <= 0) break;
            if (left > oneAndHalfMs) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        float elapsed = (float)((double)(now - _lastFrame) / Stopwatch.Frequency);
        _lastFrame = now;
        return elapsed;
    }
}
