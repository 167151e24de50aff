namespace App;

/// <summary>
/// The user's pictures folder on the desktop: the PICTURES entry of the user's folder settings
/// ("$XDG_CONFIG_HOME/user-dirs.dirs", else "~/.config/user-dirs.dirs"), else the XDG_PICTURES_DIR
/// variable, else "~/Pictures". An entry reads XDG_PICTURES_DIR="$HOME/…" or XDG_PICTURES_DIR="/…";
/// anything else (a relative path, other variables, the home folder itself, which marks the entry as
/// switched off) is passed over, since the file is outside input.
/// </summary>
public static class PicturesFolder
{
    public const string VARIABLE = "XDG_PICTURES_DIR";
    public const string SETTINGS_FILE = "user-dirs.dirs";

    /// <summary>Folder settings files larger than this are not read.</summary>
    public const long MAX_SETTINGS_BYTES = 64 * 1024;

    /// <summary>The pictures folder for the running user.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The pictures folder, with the environment read through <paramref name="inVariable"/> and the home folder given.</summary>
    public static string Resolve(Func<string, string?> inVariable, string inHome)
    {
        string home = inVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h) ? h : inHome;
        string configHome = inVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        if (FromSettings(Path.Combine(configHome, SETTINGS_FILE), home) is string configured) return configured;
        if (Usable(Expand(inVariable(VARIABLE), home), home) is string variable) return variable;
        return Path.Combine(home, "Pictures");
    }

    static string? FromSettings(string inPath, string inHome)
    {
        try
        {
            var file = new FileInfo(inPath);
            if (!file.Exists || file.Length > MAX_SETTINGS_BYTES) return null;
            string? found = null;
            foreach (string raw in File.ReadLines(inPath))
            {
                string line = raw.Trim();
                if (!line.StartsWith(VARIABLE + "=", StringComparison.Ordinal)) continue;
                string value = line[(VARIABLE.Length + 1)..].Trim();
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                // The last entry wins, as when the file is read by a shell.
                found = Usable(Expand(value, inHome), inHome);
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string? Expand(string? inValue, string inHome)
    {
        if (string.IsNullOrWhiteSpace(inValue)) return null;
        if (inValue.StartsWith("$HOME/", StringComparison.Ordinal)) return inHome + inValue[5..];
        if (inValue == "$HOME") return inHome;
        return inValue.Contains('$', StringComparison.Ordinal) ? null : inValue;
    }

    static string? Usable(string? inPath, string inHome)
    {
        if (inPath == null || !Path.IsPathRooted(inPath) || inPath.Contains('\0', StringComparison.Ordinal)) return null;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inPath));
        return string.Equals(full, Path.TrimEndingDirectorySeparator(Path.GetFullPath(inHome)), StringComparison.Ordinal) ? null : full;
    }
}
