using System.Globalization;

namespace Desktop;

/// <summary>The host's command-line options.</summary>
public sealed record HostOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// With both this and Seconds null, the host's run-over test never holds, so the window stays
    /// open until something else closes it.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public int Width { get; init; } = DEFAULT_WIDTH;
    public int Height { get; init; } = DEFAULT_HEIGHT;

    /// <summary>Start without the embedded default servers, to see the app's offline behaviour.</summary>
    public bool Offline { get; init; }

    /// <summary>
    /// Whether the window opens where it was last left (size, position, maximised, fullscreen) and keeps
    /// its place for the next start. A start with a size, a run length or a screenshot asked for opens
    /// as asked and leaves the kept place alone.
    /// </summary>
    public bool RemembersWindow { get; init; }

    /// <summary>Show the host's own showcase of what it draws instead of the app.</summary>
    public bool Showcase { get; init; }

    /// <summary>Draw every frame at the target rate, also when nothing changes (to compare against the loop that draws only on change).</summary>
    public bool Continuous { get; init; }

    public const string USAGE =
        "Usage: KitCompanion [--data-dir DIR] [--size WxH] [--screenshot FILE] [--frames N | --seconds S] [--offline] [--showcase] [--continuous]\n" +
        "  --data-dir DIR     keep the app's data (preferences, cache, downloads) in DIR\n" +
        "  --size WxH         window size in pixels (default 540x960, or where the window was last left)\n" +
        "  --screenshot FILE  save a PNG of the window after --frames N or --seconds S, then exit\n" +
        "  --frames N         run N frames, then exit (default with --screenshot: 60)\n" +
        "  --seconds S        run S seconds, then exit\n" +
        "  --offline          start no embedded default servers (shows the offline behaviour)\n" +
        "  --showcase         show what the host can draw (images, English and Chinese text, a list, controls) instead of the app\n" +
        "  --continuous       draw every frame, also when nothing on the window changed";

    /// <summary>Reads the arguments; a message for the user when they are wrong.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        bool sized = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help") { error = ""; return o; }
            if (name == "--offline") { o = o with { Offline = true }; continue; }
            if (name == "--showcase") { o = o with { Showcase = true }; continue; }
            if (name == "--continuous") { o = o with { Continuous = true }; continue; }
            if (i + 1 >= args.Count) { error = $"{name} needs a value."; return o; }
            string value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) { error = "--frames needs a whole number of at least 1."; return o; }
                    o = o with { Frames = n };
                    break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || double.IsInfinity(s)) { error = "--seconds needs a positive number."; return o; }
                    o = o with { Seconds = s };
                    break;
                case "--size":
                    var parts = value.ToLowerInvariant().Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    { error = "--size needs WIDTHxHEIGHT, each from 64 to 8192, e.g. 540x960."; return o; }
                    o = o with { Width = w, Height = h };
                    sized = true;
                    break;
                default:
                    error = $"Unknown option {name}.";
                    return o;
            }
        }
        if (o.Frames != null && o.Seconds != null) error = "Give --frames or --seconds, not both.";
        else if (!sized && o.Frames == null && o.Seconds == null && o.Screenshot == null) o = o with { RemembersWindow = true };
        else if (o.Screenshot != null && o.Frames == null && o.Seconds == null) o = o with { Frames = 60 };
        return o;
    }
}
