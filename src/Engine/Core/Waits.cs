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

/// <summary>Waits until the condition holds; it is checked once a frame.</summary>
public sealed class WaitUntil : Wait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool IsOver(World world) => _condition();
}

/// <summary>Waits while the condition holds; it is checked once a frame.</summary>
public sealed class WaitWhile : Wait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool IsOver(World world) => !_condition();
}
