using System.Globalization;

namespace Desktop.Window;

/// <summary>
/// How much the desktop scales things up on the window's display: the scale the desktop asks its
/// programs for (GDK_SCALE, an integer, as desktops set it for X programs), else the display's pixel
/// density against the ordinary 96 dots an inch, in quarter steps. Densities below one and a half
/// times the ordinary count as ordinary (desktops do not scale those up either); unbelievable values
/// (a display reporting nonsense) count as none.
/// </summary>
public static class DisplayScale
{
    public const float ORDINARY_DPI = 96f;
    public const float LARGEST = 4f;

    /// <summary>The scale for the window's display.</summary>
    public static float Of(IntPtr inWindow) =>
        From(Environment.GetEnvironmentVariable("GDK_SCALE"), WindowLibrary.DisplayDpi(WindowLibrary.DisplayOf(inWindow)));

    /// <summary>The scale from the desktop's asked scale and the display's density (either may be missing).</summary>
    public static float From(string? inAskedScale, float? inDpi)
    {
        if (int.TryParse(inAskedScale, NumberStyles.None, CultureInfo.InvariantCulture, out int asked) && asked is >= 1 and <= (int)LARGEST) return asked;
        if (inDpi is not float dpi || !float.IsFinite(dpi) || dpi <= 0f) return 1f;
        float scale = MathF.Round(dpi / ORDINARY_DPI * 4f) / 4f;
        return scale < 1.5f || scale > LARGEST ? 1f : scale;
    }
}
