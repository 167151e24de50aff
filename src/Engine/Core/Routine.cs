using System.Collections;

namespace Engine;

/// <summary>
/// A resumable procedure run by the frame loop on behalf of its owner component. Its first step runs
/// inside the start call; each later step runs when the wait the previous step asked for is over.
/// A step may yield null (one frame), a <see cref="Wait"/>, another <see cref="Routine"/> (waits for it
/// to end) or an <see cref="IEnumerator"/> (run nested). It ends after its last step, when stopped,
/// when its owner's object is switched off, or when its owner is destroyed.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object? _wait;
    int _lastStepFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended, by finishing or being stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised once when the routine ends for any reason.</summary>
    public event Action<Routine>? Ended;

    internal void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
        _wait = null;
        var ended = Ended;
        Ended = null;
        ended?.Invoke(this);
    }

    internal bool IsReady(World world)
    {
        if (IsFinished) return false;
        if (world.Time.FrameCount <= _lastStepFrame) return false;
        return _wait switch
        {
            null => true,
            Wait w => w.IsOver(world),
            Routine r => r.IsFinished,
            _ => true,
        };
    }

    /// <summary>Asks the world for the frame of this routine's next step (none while it waits for another routine, which asks for itself).</summary>
    internal void RequestNextStep(World world)
    {
        if (IsFinished) return;
        switch (_wait)
        {
            case null:
                world.Frames.Request();
                break;
            case Wait w:
                w.RequestFrame(world);
                break;
        }
    }

    /// <summary>Runs steps until one asks to wait; nested enumerators run at once.</summary>
    internal void RunStep(World world)
    {
        _lastStepFrame = world.Time.FrameCount;
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Services.Log.Error($"A routine of {Owner.GetType().Name} on \"{Owner.GameObject.Name}\" failed: {e}");
                Stop();
                return;
            }
            if (IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait w:
                    w.Begin(world);
                    _wait = w;
                    return;
                case Routine r:
                    _wait = r;
                    return;
                default:
                    _wait = null;
                    return;
            }
        }
    }
}
