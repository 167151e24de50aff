using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Lets the frame loop sleep on the window system's event queue: <see cref="Wait"/> returns when any
/// event is queued (input, a window change or expose, a wake from another thread) or when the time is
/// up, and leaves the event in the queue for MonoGame to read. It watches everything the window library
/// queues, so <see cref="TakeEventsSeen"/> tells whether anything came in since the last look, however
/// the input is read. It runs on the window library MonoGame itself runs on, through its own calls;
/// where they cannot be found there is no wait and the loop runs every frame.
/// </summary>
public sealed class EventWait : IDisposable
{
    // Events that carry nothing for the window: the queue's own marker of a poll, the system's raw
    // messages, sound devices and sensors.
    const uint POLL_SENTINEL = 0x7F00, SYSTEM_WINDOW_EVENT = 0x201, AUDIO_FIRST = 0x1100, AUDIO_LAST = 0x11FF, SENSOR_FIRST = 0x1200, SENSOR_LAST = 0x12FF;
    const uint USER_EVENT = 0x8000;
    const int EVENT_SIZE = 56;

    static readonly string[] s_libraryNames = ["libSDL2-2.0.so.0", "SDL2", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventWatch(IntPtr inUserData, IntPtr inEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ChangeWatch(EventWatch inWatch, IntPtr inUserData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int WaitEventTimeout(IntPtr inEvent, int inMilliseconds);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushEvent([In] byte[] inEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint RegisterEvents(int inCount);

    readonly EventWatch _watch; // held for as long as the library may call it
    readonly ChangeWatch _remove;
    readonly WaitEventTimeout _wait;
    readonly PushEvent _push;
    readonly uint _wakeType;
    int _seen = 1, _waiting, _wakePending;
    bool _disposed;

    EventWait(ChangeWatch inAdd, ChangeWatch inRemove, WaitEventTimeout inWait, PushEvent inPush, uint inWakeType)
    {
        _watch = OnEvent;
        _remove = inRemove;
        _wait = inWait;
        _push = inPush;
        _wakeType = inWakeType;
        inAdd(_watch, IntPtr.Zero);
    }

    /// <summary>Starts watching the queue, or answers none (with the reason) when the window library offers no wait.</summary>
    public static EventWait? TryStart(out string? outProblem)
    {
        outProblem = null;
        IntPtr library = IntPtr.Zero;
        foreach (string name in s_libraryNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out library)) break;
            if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out library)) break;
        }
        if (library == IntPtr.Zero)
        {
            outProblem = "the window library was not found";
            return null;
        }
        if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out IntPtr add)
            || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out IntPtr remove)
            || !NativeLibrary.TryGetExport(library, "SDL_WaitEventTimeout", out IntPtr wait)
            || !NativeLibrary.TryGetExport(library, "SDL_PushEvent", out IntPtr push))
        {
            outProblem = "the window library has no event wait";
            return null;
        }
        uint wakeType = USER_EVENT;
        if (NativeLibrary.TryGetExport(library, "SDL_RegisterEvents", out IntPtr register))
        {
            uint registered = Marshal.GetDelegateForFunctionPointer<RegisterEvents>(register)(1);
            if (registered != uint.MaxValue) wakeType = registered;
        }
        return new EventWait(
            Marshal.GetDelegateForFunctionPointer<ChangeWatch>(add), Marshal.GetDelegateForFunctionPointer<ChangeWatch>(remove),
            Marshal.GetDelegateForFunctionPointer<WaitEventTimeout>(wait), Marshal.GetDelegateForFunctionPointer<PushEvent>(push), wakeType);
    }

    /// <summary>Whether an event came in since the last call (true the first time).</summary>
    public bool TakeEventsSeen() => Interlocked.Exchange(ref _seen, 0) != 0;

    /// <summary>
    /// Sleeps until an event is queued or <paramref name="seconds"/> have passed, unless
    /// <paramref name="stillIdle"/> (asked once the wait is armed, so a wake sent just before is not
    /// missed) says there is work already. The event stays in the queue.
    /// </summary>
    public void Wait(double seconds, Func<bool> stillIdle)
    {
        if (_disposed) return;
        Interlocked.Exchange(ref _waiting, 1);
        try
        {
            if (!stillIdle() || Volatile.Read(ref _seen) != 0) return;
            int ms = seconds >= int.MaxValue / 1000.0 ? int.MaxValue : (int)Math.Ceiling(Math.Max(0, seconds) * 1000);
            if (ms > 0) _wait(IntPtr.Zero, ms);
        }
        finally
        {
            Interlocked.Exchange(ref _waiting, 0);
        }
    }

    /// <summary>Ends a wait in progress, from any thread (a frame was asked for); nothing when the loop is not waiting.</summary>
    public void Wake()
    {
        if (_disposed || Volatile.Read(ref _waiting) == 0) return;
        // One wake in the queue at a time: many posts while the loop sleeps need only one.
        if (Interlocked.Exchange(ref _wakePending, 1) != 0) return;
        var e = new byte[EVENT_SIZE]; // the library copies it into its queue
        BitConverter.TryWriteBytes(e, _wakeType);
        _push(e);
    }

    int OnEvent(IntPtr inUserData, IntPtr inEvent)
    {
        uint type = (uint)Marshal.ReadInt32(inEvent);
        if (type == _wakeType) Interlocked.Exchange(ref _wakePending, 0);
        if (type is POLL_SENTINEL or SYSTEM_WINDOW_EVENT or >= AUDIO_FIRST and <= AUDIO_LAST or >= SENSOR_FIRST and <= SENSOR_LAST) return 1;
        Interlocked.Exchange(ref _seen, 1);
        return 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _remove(_watch, IntPtr.Zero);
    }
}
