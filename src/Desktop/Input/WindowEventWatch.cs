using System.Reflection;
using System.Runtime.InteropServices;

namespace Desktop.Input;

/// <summary>
/// Sees every pointer event the window system queues, as it queues them: moves, button presses and
/// releases with where they happened, wheel turns with their precise amount, and the pointer leaving
/// the window. They go, in order, to a <see cref="PointerFrames"/>. The window library's global mouse
/// state is never read: under some X servers it is not refreshed while a button is held. The watch
/// uses the event-watch call of the window library MonoGame itself runs on.
/// </summary>
public sealed class WindowEventWatch : IDisposable
{
    const uint WINDOW_EVENT = 0x200, MOUSE_MOTION = 0x400, MOUSE_BUTTON_DOWN = 0x401, MOUSE_BUTTON_UP = 0x402, MOUSE_WHEEL = 0x403;
    const byte WINDOW_LEAVE = 11;
    // Offsets in the library's events (type, timestamp, window id, then per kind).
    const int WINDOW_EVENT_ID = 12;
    const int MOTION_X = 20, MOTION_Y = 24;
    const int BUTTON = 16, BUTTON_X = 20, BUTTON_Y = 24;
    const int WHEEL_X = 16, WHEEL_Y = 20, WHEEL_DIRECTION = 24, WHEEL_PRECISE_X = 28, WHEEL_PRECISE_Y = 32;
    const uint WHEEL_FLIPPED = 1;

    static readonly string[] s_libraryNames = ["libSDL2-2.0.so.0", "SDL2", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventWatch(IntPtr inUserData, IntPtr inEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ChangeWatch(EventWatch inWatch, IntPtr inUserData);

    [StructLayout(LayoutKind.Sequential)]
    struct LibraryVersion { public byte Major, Minor, Patch; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GetVersion(out LibraryVersion outVersion);

    readonly PointerFrames _stream;
    // Held for as long as the library may call it.
    readonly EventWatch _watch;
    readonly ChangeWatch _remove;
    readonly bool _preciseWheel;
    bool _disposed;

    WindowEventWatch(PointerFrames inStream, ChangeWatch inAdd, ChangeWatch inRemove, bool inPreciseWheel)
    {
        _stream = inStream;
        _watch = OnEvent;
        _remove = inRemove;
        _preciseWheel = inPreciseWheel;
        inAdd(_watch, IntPtr.Zero);
    }

    /// <summary>The window library MonoGame runs on, or none.</summary>
    public static IntPtr FindLibrary()
    {
        foreach (string name in s_libraryNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)) return library;
            if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out library)) return library;
        }
        return IntPtr.Zero;
    }

    /// <summary>Starts watching for <paramref name="inStream"/>, or answers none (with the reason) when the window library offers no event watch.</summary>
    public static WindowEventWatch? TryStart(PointerFrames inStream, out string? outProblem)
    {
        outProblem = null;
        IntPtr library = FindLibrary();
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
        // Precise wheel amounts came with 2.0.18.
        bool precise = false;
        if (NativeLibrary.TryGetExport(library, "SDL_GetVersion", out IntPtr version))
        {
            Marshal.GetDelegateForFunctionPointer<GetVersion>(version)(out var v);
            precise = v.Major > 2 || v.Major == 2 && (v.Minor > 0 || v.Patch >= 18);
        }
        return new WindowEventWatch(inStream, Marshal.GetDelegateForFunctionPointer<ChangeWatch>(add), Marshal.GetDelegateForFunctionPointer<ChangeWatch>(remove), precise);
    }

    int OnEvent(IntPtr inUserData, IntPtr inEvent)
    {
        var e = Read(inEvent, _preciseWheel);
        if (e is PointerEvent pointer) _stream.Add(pointer);
        return 1;
    }

    /// <summary>The pointer event a library event is, or none.</summary>
    internal static PointerEvent? Read(IntPtr inEvent, bool inPreciseWheel)
    {
        uint type = (uint)Marshal.ReadInt32(inEvent);
        switch (type)
        {
            case MOUSE_MOTION:
                return PointerEvent.Motion(Marshal.ReadInt32(inEvent, MOTION_X), Marshal.ReadInt32(inEvent, MOTION_Y));
            case MOUSE_BUTTON_DOWN or MOUSE_BUTTON_UP:
                int button = Marshal.ReadByte(inEvent, BUTTON) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) return null;
                float x = Marshal.ReadInt32(inEvent, BUTTON_X), y = Marshal.ReadInt32(inEvent, BUTTON_Y);
                return type == MOUSE_BUTTON_DOWN ? PointerEvent.Press(button, x, y) : PointerEvent.Release(button, x, y);
            case MOUSE_WHEEL:
                float wx, wy;
                if (inPreciseWheel)
                {
                    wx = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(inEvent, WHEEL_PRECISE_X));
                    wy = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(inEvent, WHEEL_PRECISE_Y));
                }
                else
                {
                    wx = Marshal.ReadInt32(inEvent, WHEEL_X);
                    wy = Marshal.ReadInt32(inEvent, WHEEL_Y);
                }
                if ((uint)Marshal.ReadInt32(inEvent, WHEEL_DIRECTION) == WHEEL_FLIPPED) (wx, wy) = (-wx, -wy);
                // A broken or absurd amount is no turn at all.
                if (!float.IsFinite(wx) || !float.IsFinite(wy) || Math.Abs(wx) > 1000f || Math.Abs(wy) > 1000f) return null;
                return PointerEvent.Wheel(wx, wy);
            case WINDOW_EVENT when Marshal.ReadByte(inEvent, WINDOW_EVENT_ID) == WINDOW_LEAVE:
                return PointerEvent.LeftWindow();
            default:
                return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _remove(_watch, IntPtr.Zero);
    }
}
