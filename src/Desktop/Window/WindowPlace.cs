using System.Globalization;

namespace Desktop.Window;

/// <summary>
/// Where the window was and how: its normal position and size (screen pixels; what it returns to when
/// it stops being maximised or fullscreen), and whether it was maximised or fullscreen. Kept in the
/// preferences as one line of six numbers.
/// </summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Maximised, bool Fullscreen)
{
    /// <summary>The preference that keeps the window's place.</summary>
    public const string PREFERENCE_KEY = "Window";

    /// <summary>The largest side or position taken from the preferences; beyond it the line is damaged.</summary>
    const int LIMIT = 100_000;

    /// <summary>How much of the window's top, from its left end, must lie on a display for it to be reachable.</summary>
    const int REACHABLE_WIDTH = 120, REACHABLE_HEIGHT = 24;

    public string Format() => string.Join(',', new[] { X, Y, Width, Height, Maximised ? 1 : 0, Fullscreen ? 1 : 0 }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The place a preference line holds, or none when the line is missing or damaged.</summary>
    public static WindowPlace? Parse(string? inLine)
    {
        if (string.IsNullOrWhiteSpace(inLine) || inLine.Length > 100) return null;
        var parts = inLine.Split(',');
        if (parts.Length != 6) return null;
        var v = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]) || Math.Abs(v[i]) > LIMIT) return null;
        if (v[2] <= 0 || v[3] <= 0 || v[4] is not (0 or 1) || v[5] is not (0 or 1)) return null;
        return new WindowPlace(v[0], v[1], v[2], v[3], v[4] == 1, v[5] == 1);
    }

    /// <summary>
    /// The place made to fit the displays as they are now: no smaller than the minimum, no larger than
    /// the usable area of the display it is on, and reachable (a display unplugged since, or a place
    /// off every screen, puts the window in the middle of the first display).
    /// </summary>
    public WindowPlace FitTo(IReadOnlyList<ScreenRect> inAreas, int inMinWidth, int inMinHeight)
    {
        int w = Math.Max(Width, inMinWidth), h = Math.Max(Height, inMinHeight);
        if (inAreas.Count == 0) return this with { Width = w, Height = h };
        int reach = Math.Min(w, REACHABLE_WIDTH);
        int on = -1;
        for (int i = 0; i < inAreas.Count && on < 0; i++)
            if (inAreas[i].Contains(X + reach / 2, Y + Math.Min(h, REACHABLE_HEIGHT) / 2)) on = i;
        var area = inAreas[Math.Max(on, 0)];
        w = Math.Max(Math.Min(w, area.W), Math.Min(inMinWidth, area.W));
        h = Math.Max(Math.Min(h, area.H), Math.Min(inMinHeight, area.H));
        int x = X, y = Y;
        if (on < 0)
        {
            x = area.X + (area.W - w) / 2;
            y = area.Y + (area.H - h) / 2;
        }
        else
        {
            // Pulled in so the whole window is on its display, where it fits.
            x = Math.Clamp(x, area.X, Math.Max(area.X, area.X + area.W - w));
            y = Math.Clamp(y, area.Y, Math.Max(area.Y, area.Y + area.H - h));
        }
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
