namespace Engine;

/// <summary>A routine step's request to be resumed later. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    internal abstract void Begin(World world);
    internal abstract bool IsOver(World world);
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : Wait
{
    double _until;
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(World world) => _until = world.Time.ScaledTotal + Seconds;
    internal override bool IsOver(World world) => world.Time.ScaledTotal >= _until;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    double _until;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(World world) => _until = world.Time.RealTotal + Seconds;
    internal override bool IsOver(World world) => world.Time.RealTotal >= _until;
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
