using System.Runtime.InteropServices;
using Desktop.Input;

namespace Desktop.Window;

/// <summary>A rectangle of the screen, in the window library's layout.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ScreenRect
{
    public int X, Y, W, H;

    public readonly bool Contains(int inX, int inY) => inX >= X && inY >= Y && inX < X + W && inY < Y + H;
}

/// <summary>
/// The few calls of the window library MonoGame runs on that MonoGame itself does not offer: the window's
/// icon, its minimum size, whether it is maximised, the displays' usable areas and pixel densities, and
/// the system's pointer shapes. Each call is looked up once; where the library lacks one, the call does
/// nothing and answers a neutral value.
/// </summary>
public static unsafe class WindowLibrary
{
    public const uint FLAG_FULLSCREEN = 0x1, FLAG_MAXIMIZED = 0x80, FLAG_FULLSCREEN_DESKTOP = 0x1001;
    // Bytes in the order red, green, blue, alpha.
    const uint PIXELS_RGBA32 = 0x16762004;

    static readonly IntPtr s_library = WindowEventWatch.FindLibrary();

    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> s_setWindowIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export("SDL_SetWindowIcon");
    static readonly delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr> s_surfaceFrom = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr>)Export("SDL_CreateRGBSurfaceWithFormatFrom");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_freeSurface = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_FreeSurface");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> s_setMinimumSize = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export("SDL_SetWindowMinimumSize");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> s_getMinimumSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)Export("SDL_GetWindowMinimumSize");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, uint> s_windowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export("SDL_GetWindowFlags");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_maximize = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_MaximizeWindow");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_displayIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("SDL_GetWindowDisplayIndex");
    static readonly delegate* unmanaged[Cdecl]<int> s_displayCount = (delegate* unmanaged[Cdecl]<int>)Export("SDL_GetNumVideoDisplays");
    static readonly delegate* unmanaged[Cdecl]<int, ScreenRect*, int> s_usableBounds = (delegate* unmanaged[Cdecl]<int, ScreenRect*, int>)Export("SDL_GetDisplayUsableBounds");
    static readonly delegate* unmanaged[Cdecl]<int, float*, float*, float*, int> s_displayDpi = (delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)Export("SDL_GetDisplayDPI");
    static readonly delegate* unmanaged[Cdecl]<int, IntPtr> s_systemCursor = (delegate* unmanaged[Cdecl]<int, IntPtr>)Export("SDL_CreateSystemCursor");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr> s_colorCursor = (delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr>)Export("SDL_CreateColorCursor");
    static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_setCursor = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_SetCursor");

    static IntPtr Export(string inName) =>
        s_library != IntPtr.Zero && NativeLibrary.TryGetExport(s_library, inName, out var f) ? f : IntPtr.Zero;

    /// <summary>Gives the window an icon of RGBA pixels, rows top first.</summary>
    public static bool SetIcon(IntPtr inWindow, byte[] inRgba, int inSize)
    {
        if (inWindow == IntPtr.Zero || s_setWindowIcon == null || s_surfaceFrom == null || s_freeSurface == null || inRgba.Length < inSize * inSize * 4) return false;
        fixed (byte* pixels = inRgba)
        {
            var surface = s_surfaceFrom(pixels, inSize, inSize, 32, inSize * 4, PIXELS_RGBA32);
            if (surface == IntPtr.Zero) return false;
            // The library copies the pixels; the surface can go at once.
            s_setWindowIcon(inWindow, surface);
            s_freeSurface(surface);
        }
        return true;
    }

    /// <summary>Keeps the window from being made smaller than the given size (pixels).</summary>
    public static void SetMinimumSize(IntPtr inWindow, int inWidth, int inHeight)
    {
        if (inWindow != IntPtr.Zero && s_setMinimumSize != null) s_setMinimumSize(inWindow, inWidth, inHeight);
    }

    /// <summary>The smallest size the window may be made (pixels); none when unknown.</summary>
    public static (int Width, int Height)? MinimumSize(IntPtr inWindow)
    {
        if (inWindow == IntPtr.Zero || s_getMinimumSize == null) return null;
        int w, h;
        s_getMinimumSize(inWindow, &w, &h);
        return (w, h);
    }

    /// <summary>The window's state flags (see the FLAG constants); 0 when unknown.</summary>
    public static uint Flags(IntPtr inWindow) => inWindow != IntPtr.Zero && s_windowFlags != null ? s_windowFlags(inWindow) : 0u;

    public static bool IsMaximised(IntPtr inWindow) => (Flags(inWindow) & FLAG_MAXIMIZED) != 0;

    public static void Maximise(IntPtr inWindow)
    {
        if (inWindow != IntPtr.Zero && s_maximize != null) s_maximize(inWindow);
    }

    /// <summary>The usable area (without panels and docks) of every display.</summary>
    public static List<ScreenRect> UsableAreas()
    {
        var areas = new List<ScreenRect>();
        if (s_displayCount == null || s_usableBounds == null) return areas;
        int n = Math.Clamp(s_displayCount(), 0, 64);
        for (int i = 0; i < n; i++)
        {
            ScreenRect r;
            if (s_usableBounds(i, &r) == 0 && r.W > 0 && r.H > 0) areas.Add(r);
        }
        return areas;
    }

    /// <summary>The display the window is on (0 when unknown).</summary>
    public static int DisplayOf(IntPtr inWindow)
    {
        if (inWindow == IntPtr.Zero || s_displayIndex == null) return 0;
        return Math.Max(0, s_displayIndex(inWindow));
    }

    /// <summary>The display's horizontal pixel density in dots per inch, or none when it does not tell.</summary>
    public static float? DisplayDpi(int inDisplay)
    {
        if (s_displayDpi == null) return null;
        float diagonal, horizontal, vertical;
        return s_displayDpi(inDisplay, &diagonal, &horizontal, &vertical) == 0 ? horizontal : null;
    }

    /// <summary>One of the system's pointer shapes (the library's numbering), or none.</summary>
    public static IntPtr SystemCursor(int inShape) => s_systemCursor != null ? s_systemCursor(inShape) : IntPtr.Zero;

    /// <summary>A pointer shape drawn from RGBA pixels (rows top first) with its hot spot, or none.</summary>
    public static IntPtr ColorCursor(byte[] inRgba, int inSize, int inHotX, int inHotY)
    {
        if (s_colorCursor == null || s_surfaceFrom == null || s_freeSurface == null || inRgba.Length < inSize * inSize * 4) return IntPtr.Zero;
        fixed (byte* pixels = inRgba)
        {
            var surface = s_surfaceFrom(pixels, inSize, inSize, 32, inSize * 4, PIXELS_RGBA32);
            if (surface == IntPtr.Zero) return IntPtr.Zero;
            var cursor = s_colorCursor(surface, inHotX, inHotY);
            s_freeSurface(surface);
            return cursor;
        }
    }

    public static void SetCursor(IntPtr inCursor)
    {
        if (inCursor != IntPtr.Zero && s_setCursor != null) s_setCursor(inCursor);
    }
}
