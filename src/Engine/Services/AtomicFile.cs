namespace Engine;

/// <summary>
/// Writes a file so that readers see either the old or the new content, never a half-written one: the
/// bytes go into a temporary file beside it, created anew (so a link or file planted under that name is
/// never written through), forced to storage, then renamed over the old file (which replaces a link
/// there rather than writing where it points). A failed write leaves no temporary file behind.
/// Temporary files are named "." + the file's name + "." + 32 lower-case hexadecimal digits + ".tmp"
/// (<see cref="IsTemporaryName"/>), the one rule the start-up sweep knows for what a killed write left.
/// </summary>
public static class AtomicFile
{
    const string TEMPORARY_SUFFIX = ".tmp";
    const int RANDOM_DIGITS = 32;

    /// <summary>A temporary name of its own for a write of <paramref name="inPath"/>, beside it.</summary>
    public static string TemporaryPathFor(string inPath)
    {
        string full = Path.GetFullPath(inPath);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TEMPORARY_SUFFIX);
    }

    /// <summary>Whether a bare file name is that of a write's temporary file (<see cref="TemporaryPathFor"/>).</summary>
    public static bool IsTemporaryName(string inName)
    {
        // ".", at least one character of the name, ".", the digits, ".tmp".
        if (inName.Length < 1 + 1 + 1 + RANDOM_DIGITS + TEMPORARY_SUFFIX.Length || inName[0] != '.' || !inName.EndsWith(TEMPORARY_SUFFIX, StringComparison.Ordinal))
            return false;
        int digits = inName.Length - TEMPORARY_SUFFIX.Length - RANDOM_DIGITS;
        if (inName[digits - 1] != '.')
            return false;
        foreach (char c in inName.AsSpan(digits, RANDOM_DIGITS))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. With <paramref name="inRoot"/>, every
    /// folder between it and the file must be a real folder, not a link (missing ones are made); without
    /// it the file's folder is made when missing.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, string? inRoot = null) => Replace(FolderReady(path, inRoot), bytes, overwrite: true);

    /// <summary>
    /// Writes <paramref name="path"/> as <see cref="WriteAllBytes"/> does but only when nothing has that
    /// name yet: false (nothing written, nothing left) when something took the name first.
    /// </summary>
    public static bool WriteNew(string path, byte[] bytes, string? inRoot = null) => Replace(FolderReady(path, inRoot), bytes, overwrite: false);

    // The full path, once the file's folder is there (and, below a root, real folders all the way).
    static string FolderReady(string path, string? inRoot)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (inRoot != null)
            SafeFile.CheckFolders(inRoot, dir, inCreate: true);
        else
            Directory.CreateDirectory(dir);
        return full;
    }

    static bool Replace(string full, byte[] bytes, bool overwrite)
    {
        var temp = TemporaryPathFor(full);
        try
        {
            using (var fs = SafeFile.Open(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (overwrite)
            {
                File.Move(temp, full, overwrite: true);
                return true;
            }
            // Without overwriting, the move takes the name only while it is free and fails when something came meanwhile.
            try
            {
                File.Move(temp, full, overwrite: false);
                return true;
            }
            catch (IOException) when (SafeFile.KindOf(full) != FileKind.Missing)
            {
                return false;
            }
        }
        finally
        {
            try
            {
                if (SafeFile.KindOf(temp) != FileKind.Missing) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write's own failure, if any, is the one told; the sweep takes the rest at the next start.
            }
        }
    }

    public static void WriteAllText(string path, string text, string? inRoot = null) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), inRoot);
}
