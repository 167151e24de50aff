using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>What the graphics card behind the window's GL context can hold.</summary>
public static class GraphicsLimits
{
    const int GL_MAX_TEXTURE_SIZE = 0x0D33;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GetIntegerv(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddressFunction([MarshalAs(UnmanagedType.LPStr)] string proc);

    // The windowing library the window runs on, already loaded by then; the names it ships under.
    static readonly string[] LibraryNames =
    [
        "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib",
        Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", "libSDL2-2.0.so.0"),
    ];

    static string RuntimeFolder() => (OperatingSystem.IsLinux() ? "linux-" : "osx-") + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();

    static IntPtr GetProcAddress(string proc)
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_GL_GetProcAddress", out var export)) continue;
            return Marshal.GetDelegateForFunctionPointer<GetProcAddressFunction>(export)(proc);
        }
        return IntPtr.Zero;
    }

    /// <summary>
    /// The longest side of a texture the current GL context takes, or null when it cannot be asked
    /// (call on the thread whose context is current, after the window is made).
    /// </summary>
    public static int? MaxTextureSize()
    {
        try
        {
            IntPtr address = GetProcAddress("glGetIntegerv");
            if (address == IntPtr.Zero) return null;
            var get = Marshal.GetDelegateForFunctionPointer<GetIntegerv>(address);
            get(GL_MAX_TEXTURE_SIZE, out int size);
            return size > 0 ? size : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }
}
