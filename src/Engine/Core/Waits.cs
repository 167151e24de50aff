namespace Engine;

/// <summary>A routine step's request to be resumed later. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    internal abstract void Begin(World world);
    internal abstract bool IsOver(World world);

    /// <summary>Asks for the frame in which the wait may end: the next one unless the wait knows its end time.</summary>
    internal virtual void RequestFrame(World world) => world.Frames.Request();
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : Wait
{
    double _until;
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(World world) => _until = world.Time.ScaledTotal + Seconds;
    internal override bool IsOver(World world) => world.Time.ScaledTotal >= _until;

    // Scaled time moves at the time scale; stopped, it moves only when something changes the scale in a frame.
    internal override void RequestFrame(World world)
    {
        float scale = world.Time.TimeScale;
        if (scale > 0f) world.Frames.RequestAt(world.Time.RealTotal + (_until - world.Time.ScaledTotal) / scale);
    }
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    double _until;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(World world) => _until = world.Time.RealTotal + Seconds;
    internal override bool IsOver(World world) => world.Time.RealTotal >= _until;
    internal override void RequestFrame(World world) => world.Frames.RequestAt(_until);
}

/// <summary>
/// Waits until the condition holds; it is checked once a frame. With a poll interval, the wait asks
/// for a frame only every <see cref="PollSeconds"/> of real time rather than every frame: for a
/// condition that another thread changes (and that asks for a frame itself when it does, or may be
/// seen that much later), so that a long wait does not keep the window drawing.
/// </summary>
public sealed class WaitUntil : Wait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public WaitUntil(Func<bool> condition, float pollSeconds) : this(condition) => PollSeconds = Math.Max(0f, pollSeconds);

    /// <summary>The longest time between two frames asked for by the wait; 0: every frame.</summary>
    public float PollSeconds { get; }

    internal override void Begin(World world) { }
    internal override bool IsOver(World world) => _condition();

    internal override void RequestFrame(World world)
    {
        if (PollSeconds > 0f) world.Frames.RequestAt(world.Time.RealTotal + PollSeconds);
        else world.Frames.Request();
    }
}

/// <summary>Waits while the condition holds; it is checked once a frame.</summary>
public sealed class WaitWhile : Wait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool IsOver(World world) => !_condition();
}
