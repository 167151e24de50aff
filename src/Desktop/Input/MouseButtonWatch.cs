using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop.Input;

/// <summary>
/// Sees every mouse-button press and release the window system queues, as it queues them. MonoGame's
/// mouse state is polled once a frame, so a press and its release that both arrive between two frames
/// (a quick tap on a touchpad) leave no trace in it; this watch keeps them for the input mapper. It
/// watches the event queue of the window library MonoGame itself runs on, through that library's own
/// event-watch call. Where the library or the call cannot be found, the watch stays off and the
/// polled state alone is used.
/// </summary>
public sealed class MouseButtonWatch : IDisposable
{
    const uint MOUSE_BUTTON_DOWN = 0x401;
    const uint MOUSE_BUTTON_UP = 0x402;
    // Offsets in the library's mouse-button event: type, timestamp, window, mouse id, then the button.
    const int BUTTON_OFFSET = 16;

    static readonly string[] s_libraryNames = ["libSDL2-2.0.so.0", "SDL2", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventWatch(IntPtr inUserData, IntPtr inEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ChangeWatch(EventWatch inWatch, IntPtr inUserData);

    readonly ConcurrentQueue<(int Button, bool Pressed)> _events = new();
    // Held for as long as the library may call it.
    readonly EventWatch _watch;
    readonly ChangeWatch? _remove;
    bool _disposed;

    MouseButtonWatch(ChangeWatch inAdd, ChangeWatch inRemove)
    {
        _watch = OnEvent;
        _remove = inRemove;
        inAdd(_watch, IntPtr.Zero);
    }

    /// <summary>Starts watching, or answers none (with the reason) when the window library offers no event watch.</summary>
    public static MouseButtonWatch? TryStart(out string? outProblem)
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
        if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out IntPtr add) || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out IntPtr remove))
        {
            outProblem = "the window library has no event watch";
            return null;
        }
        return new MouseButtonWatch(Marshal.GetDelegateForFunctionPointer<ChangeWatch>(add), Marshal.GetDelegateForFunctionPointer<ChangeWatch>(remove));
    }

    /// <summary>Hands the presses and releases seen since the last call to <paramref name="inMapper"/>, in order.</summary>
    public void DrainInto(InputMapper inMapper)
    {
        while (_events.TryDequeue(out var e)) inMapper.OnMouseButton(e.Button, e.Pressed);
    }

    int OnEvent(IntPtr inUserData, IntPtr inEvent)
    {
        uint type = (uint)Marshal.ReadInt32(inEvent);
        if (type is MOUSE_BUTTON_DOWN or MOUSE_BUTTON_UP)
        {
            int button = Marshal.ReadByte(inEvent, BUTTON_OFFSET) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button >= 0) _events.Enqueue((button, type == MOUSE_BUTTON_DOWN));
        }
        return 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _remove?.Invoke(_watch, IntPtr.Zero);
    }
}
