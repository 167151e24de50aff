using System.Diagnostics;

namespace Desktop.Fonts;

/// <summary>
/// Finds the font files the text is drawn with: one that covers Chinese (it carries Latin too),
/// then a plain sans-serif font for whatever the first lacks. Asks fontconfig first and falls back
/// to the usual folders, so a machine without fontconfig tools still finds an installed font.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file to use before any other.</summary>
    public const string FONT_VARIABLE = "KIT_COMPANION_FONT";

    static readonly string[] s_knownChineseFonts =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    static readonly string[] s_knownLatinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    /// <summary>The font files in the order glyphs are looked up; empty when no font was found at all.</summary>
    public static IReadOnlyList<string> FindFonts() => FindFonts(out _);

    /// <summary>The font files in look-up order, and the one among them that covers Chinese (null when none does).</summary>
    public static IReadOnlyList<string> FindFonts(out string? chinese)
    {
        var found = new List<string>();
        void Add(string? file)
        {
            if (!string.IsNullOrWhiteSpace(file) && File.Exists(file) && !found.Contains(file)) found.Add(file);
        }

        Add(Environment.GetEnvironmentVariable(FONT_VARIABLE));
        chinese = FindChineseFont();
        Add(chinese);
        Add(RunFontconfig("fc-match", "-f", "%{file}", "sans-serif"));
        foreach (var f in s_knownLatinFonts) Add(f);
        return found;
    }

    // Bold faces about as wide as the Chinese font's own Latin letters, which the layouts are made with.
    static readonly string[] s_knownBoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSansNarrow-Bold.ttf",
    ];

    /// <summary>
    /// The bold faces bold text is drawn from, in look-up order: a narrow bold sans-serif face the
    /// machine has, else fontconfig's bold sans-serif (when what it answers really is bold). Empty when
    /// the machine has none; bold text is then drawn in the regular face.
    /// </summary>
    public static IReadOnlyList<string> FindBoldFonts()
    {
        var found = s_knownBoldFonts.Where(File.Exists).Take(1).ToList();
        if (found.Count > 0) return found;
        string[] answer = (RunFontconfig("fc-match", "-f", "%{file}\n%{style}", "sans-serif:bold") ?? "").Split('\n');
        if (answer.Length == 2 && answer[1].Contains("Bold", StringComparison.OrdinalIgnoreCase) && File.Exists(answer[0]))
            found.Add(answer[0]);
        return found;
    }

    /// <summary>A font file that has Chinese glyphs, or null when the machine has none.</summary>
    public static string? FindChineseFont()
    {
        // fc-match always answers with some font, so its choice counts only if it really covers Chinese.
        var covering = (RunFontconfig("fc-list", "-f", "%{file}\n", ":lang=zh") ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(File.Exists)
            .Distinct()
            .ToList();
        var preferred = RunFontconfig("fc-match", "-f", "%{file}", "sans-serif:lang=zh-cn");
        if (preferred != null && covering.Contains(preferred)) return preferred;
        var sans = covering.FirstOrDefault(f => !f.Contains("mono", StringComparison.OrdinalIgnoreCase) && !f.Contains("serif", StringComparison.OrdinalIgnoreCase));
        if (sans != null) return sans;
        if (covering.Count > 0) return covering[0];
        return s_knownChineseFonts.FirstOrDefault(File.Exists);
    }

    static string? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig tools not installed
        }
    }
}
