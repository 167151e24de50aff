namespace Engine;

/// <summary>
/// A host's decision, frame by frame, whether to step and draw the world, on the host's own clock
/// (seconds). A frame is due when the world needs one (see <see cref="FrameRequests"/>): something
/// changed, moves, or a time asked for has come. Between frames the host sleeps for
/// <see cref="SecondsUntilDue"/> or until something arrives (input, a worker's post). The world's clocks
/// follow the host's across a spell with no frames; the first frame after such a spell is one frame
/// long, so an animation that starts in it does not jump by the spell.
/// </summary>
public sealed class FrameLoop(World world)
{
    double _lastStepAt;
    bool _stepped, _movingAtLastStep;

    /// <summary>Frames stepped through this loop.</summary>
    public int Steps { get; private set; }

    /// <summary>The length of the first frame after a rest: one frame at the target rate (at 60 a second when there is no cap).</summary>
    public float RestingFrameSeconds
    {
        get
        {
            int rate = world.Services.Application.TargetFrameRate;
            return 1f / (rate > 0 ? rate : 60);
        }
    }

    /// <summary>The world's real time at the host's time <paramref name="now"/>: its clock as it would stand after a step then.</summary>
    public double WorldTimeAt(double now) => world.Time.RealTotal + (_stepped ? Math.Max(0, now - _lastStepAt) : 0);

    /// <summary>Whether a frame is due at the host's time <paramref name="now"/>.</summary>
    public bool IsDue(double now) => !_stepped || world.Frames.IsNeededAt(WorldTimeAt(now));

    /// <summary>Seconds from <paramref name="now"/> until a frame is due: 0 when one is due now, infinity when nothing has asked for one.</summary>
    public double SecondsUntilDue(double now)
    {
        if (IsDue(now)) return 0;
        double next = world.Frames.NextTime;
        return double.IsPositiveInfinity(next) ? next : Math.Max(0, next - WorldTimeAt(now));
    }

    /// <summary>The length of the frame a step at the host's time <paramref name="now"/> has: the time since the last step, or one frame after a rest.</summary>
    public float FrameSecondsAt(double now)
    {
        float frame = (float)(_stepped ? Math.Max(0, now - _lastStepAt) : 0);
        // Nothing moved at the end of the last frame: the time since is a rest, not a frame.
        return _stepped && !_movingAtLastStep ? Math.Min(frame, RestingFrameSeconds) : frame;
    }

    /// <summary>Steps the world at the host's time <paramref name="now"/>, with the time since the previous step.</summary>
    public void Step(double now)
    {
        double elapsed = _stepped ? Math.Max(0, now - _lastStepAt) : 0;
        world.Step(FrameSecondsAt(now), elapsed);
        _lastStepAt = now;
        _stepped = true;
        _movingAtLastStep = world.Frames.IsNeeded;
        Steps++;
    }
}
