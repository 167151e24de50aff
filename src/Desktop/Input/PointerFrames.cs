using System.Collections.Concurrent;
using System.Numerics;

namespace Desktop.Input;

/// <summary>The pointer as one frame sees it: where it is, what is held, what changed since the last frame.</summary>
public sealed class PointerFrame
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>False before the pointer first came over the window, and once it has left it (while no button holds it).</summary>
    public bool InWindow { get; internal set; }
    public bool[] Held { get; } = new bool[PointerFrames.BUTTONS];
    public bool[] Pressed { get; } = new bool[PointerFrames.BUTTONS];
    public bool[] Released { get; } = new bool[PointerFrames.BUTTONS];
    /// <summary>Wheel notches turned (x to the right, y away from the user).</summary>
    public Vector2 Wheel { get; internal set; }
}

/// <summary>
/// The pointer's events, in the order the window reported them, cut into frames. The Engine sees one
/// pointer state a frame (a position, the held buttons, the presses and releases since the last frame),
/// so a frame takes the events up to the first one it could not show in order, and the rest wait for
/// the next frames: a button changes where the pointer was at that moment, not where it went after, and
/// a drag's last move arrives before its release. Moves with no button change between them are one move;
/// a press and its release with no move between them stay in one frame (a quick click is a click).
/// Events may be added from any thread; frames are taken on the frame loop.
/// </summary>
public sealed class PointerFrames
{
    public const int BUTTONS = 3;

    /// <summary>Events kept waiting at most; beyond it the oldest are applied at once, unseen by the Engine.</summary>
    public const int MAX_WAITING = 4096;

    readonly ConcurrentQueue<PointerEvent> _incoming = new();
    readonly List<PointerEvent> _waiting = new();
    readonly PointerFrame _frame = new();
    readonly int[] _changes = new int[BUTTONS];
    Vector2 _position;
    // Not over the window until the window says so: a window opened away from the pointer has none over it.
    bool _inWindow;
    readonly bool[] _held = new bool[BUTTONS];

    /// <summary>Queues what the window reported.</summary>
    public void Add(PointerEvent inEvent) => _incoming.Enqueue(inEvent);

    /// <summary>Whether events wait for a later frame.</summary>
    public bool HasWaiting => _waiting.Count > 0 || !_incoming.IsEmpty;

    /// <summary>Where the pointer is after the events taken so far (window pixels, y down).</summary>
    public Vector2 Position => _position;

    /// <summary>The events of the next frame, applied; the frame object is reused from call to call.</summary>
    public PointerFrame NextFrame()
    {
        while (_incoming.TryDequeue(out var e)) _waiting.Add(e);
        if (_waiting.Count > MAX_WAITING)
        {
            int over = _waiting.Count - MAX_WAITING / 2;
            for (int i = 0; i < over; i++) ApplyUnseen(_waiting[i]);
            _waiting.RemoveRange(0, over);
        }

        Array.Clear(_frame.Pressed);
        Array.Clear(_frame.Released);
        Array.Clear(_changes);
        var wheel = Vector2.Zero;
        bool movedWhileHeld = false, changed = false, wheeled = false;
        int taken = 0;
        for (; taken < _waiting.Count; taken++)
        {
            var e = _waiting[taken];
            if (e.Kind == PointerEventKind.Wheel)
            {
                wheel += new Vector2(e.WheelX, e.WheelY);
                wheeled = true;
                continue;
            }
            if (e.Kind == PointerEventKind.Left)
            {
                if (AnyHeld()) continue; // a held button keeps the pointer, inside the window or not
                if (changed || wheeled) break;
                _inWindow = false;
                continue;
            }
            var at = new Vector2(e.X, e.Y);
            bool moves = at != _position || !_inWindow;
            if (e.Kind == PointerEventKind.Motion)
            {
                if (!moves) continue;
                if (changed || wheeled) break;
                Move(at, ref movedWhileHeld);
                continue;
            }
            int b = e.Button;
            if (b is < 0 or >= BUTTONS || _held[b] == e.Pressed) continue; // a repeat of what is known
            if (moves)
            {
                if (changed || wheeled) break;
                Move(at, ref movedWhileHeld);
            }
            // Released after a move: the move gets its frame first, so the drag ends where the hand let go.
            if (movedWhileHeld || _changes[b] >= 2) break;
            _changes[b]++;
            changed = true;
            _held[b] = e.Pressed;
            if (e.Pressed) _frame.Pressed[b] = true;
            else _frame.Released[b] = true;
        }
        _waiting.RemoveRange(0, taken);

        _frame.Position = _position;
        _frame.InWindow = _inWindow;
        _frame.Wheel = wheel;
        Array.Copy(_held, _frame.Held, BUTTONS);
        return _frame;
    }

    void Move(Vector2 inTo, ref bool ioMovedWhileHeld)
    {
        _position = inTo;
        _inWindow = true;
        if (AnyHeld()) ioMovedWhileHeld = true;
    }

    bool AnyHeld()
    {
        foreach (bool h in _held) if (h) return true;
        return false;
    }

    void ApplyUnseen(PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Motion:
                _position = new Vector2(e.X, e.Y);
                _inWindow = true;
                break;
            case PointerEventKind.Button when e.Button is >= 0 and < BUTTONS:
                _position = new Vector2(e.X, e.Y);
                _held[e.Button] = e.Pressed;
                break;
            case PointerEventKind.Left when !AnyHeld():
                _inWindow = false;
                break;
        }
    }
}
