using System.Text;
using System.Text.Json;

namespace App;

/// <summary>
/// JSON files in the data folder. Every file name starts with "/" and is appended to
/// <see cref="FILE_PATH"/> unchanged. Files are written whole and atomically (a temporary file that
/// then replaces the old one), so a reader never sees a file cut short.
/// </summary>
public static class JSONManager
{
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static string? s_filePath;

    /// <summary>The data folder (no trailing separator); set on first use and may be set again to the same value.</summary>
    public static string FILE_PATH
    {
        get => s_filePath ??= Platform.DataPath;
        set => s_filePath = value;
    }

    /// <summary>The whole text of the file, or null when it does not exist.</summary>
    public static string? GetJSONText(string inFileName)
    {
        string path = FILE_PATH + inFileName;
        if (!File.Exists(path))
            return null;
        return File.ReadAllText(path, s_utf8);
    }

    /// <summary>Creates the file, or replaces its whole content, with the text in UTF-8 without byte-order mark.</summary>
    public static void WriteTextToFile(string inJSONText, string inFileName)
    {
        WriteBytesToFile(s_utf8.GetBytes(inJSONText), inFileName);
    }

    // Replaces the file with the bytes: written to a temporary file beside it, forced to storage, then
    // renamed over the old one, so the file is always either the old or the new content.
    static void WriteBytesToFile(byte[] inBytes, string inFileName)
    {
        string path = FILE_PATH + inFileName;
        // A name of its own per write, so two writers never share a temporary file.
        string temporary = path + "." + Guid.NewGuid().ToString("N") + TEMPORARY_SUFFIX;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(inBytes, 0, inBytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>
    /// Whether a file's bare name is that of a temporary file of a write (a JSON file's name, a dot,
    /// 32 hexadecimal digits and ".tmp"): one that outlived its write was left by a process that was killed.
    /// </summary>
    public static bool IsTemporaryFileName(string inName)
    {
        const int guidLength = 32;
        if (!inName.EndsWith(TEMPORARY_SUFFIX, StringComparison.Ordinal) || inName.Length < guidLength + TEMPORARY_SUFFIX.Length + 7)
            return false;
        int guidStart = inName.Length - TEMPORARY_SUFFIX.Length - guidLength;
        if (inName[guidStart - 1] != '.' || !inName.AsSpan(0, guidStart - 1).EndsWith(".json", StringComparison.Ordinal))
            return false;
        foreach (char c in inName.AsSpan(guidStart, guidLength))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    public static bool DoesFileExist(string inFileName)
    {
        return File.Exists(FILE_PATH + inFileName);
    }

    public static void DeleteFile(string inFileName)
    {
        string path = FILE_PATH + inFileName;
        if (!File.Exists(path))
        {
            Platform.Log.Info(inFileName + " NOT FOUND");
            return;
        }
        File.Delete(path);
        Platform.Log.Info("DELETED " + inFileName);
    }

    /// <summary>One bare record (no "Items" wrapper), or default when the file is missing, empty or not valid JSON.</summary>
    public static T? GetObjectFromJSON<T>(string inFileName)
    {
        string? text = GetJSONText(inFileName);
        if (JSONUtils.TryFromJSONObject(text, out T? item, out string? error))
            return item;
        WarnInvalid(inFileName, error);
        return default;
    }

    /// <summary>The records of a wrapped file, or null when it is missing, empty or not valid JSON.</summary>
    public static T[]? GetObjectsFromJSON<T>(string inFileName)
    {
        T[]? items = ReadObjectsFromJSON<T>(inFileName, out string? warning);
        if (warning != null)
            Platform.Log.Warning(warning);
        return items;
    }

    /// <summary>
    /// <see cref="GetObjectsFromJSON{T}"/> without its log line: an invalid file gives null and the
    /// warning it would have logged, for a caller off the frame loop that writes it later, in its place.
    /// </summary>
    public static T[]? ReadObjectsFromJSON<T>(string inFileName, out string? outInvalidWarning)
    {
        outInvalidWarning = null;
        // Parsed straight from the file's UTF-8 bytes: the same records as parsing its text, without
        // making the text first (cache files of the whole catalogue are megabytes).
        string path = FILE_PATH + inFileName;
        if (!File.Exists(path))
            return null;
        if (JSONUtils.TryFromUtf8JSON(File.ReadAllBytes(path), out T[]? items, out string? error))
            return items;
        outInvalidWarning = InvalidWarning(inFileName, error);
        return null;
    }

    /// <summary>Writes one record as a bare, indented JSON object.</summary>
    public static void OverwriteJSON<T>(T inStructToSave, string inFileName)
    {
        WriteTextToFile(JsonSerializer.Serialize(inStructToSave, JSONUtils.PrettyOptions), inFileName);
    }

    /// <summary>Writes the records wrapped and indented.</summary>
    public static void OverwriteJSON<T>(T[] inStructsToSave, string inFileName)
    {
        // The UTF-8 bytes of JSONUtils.ToJSON(inStructsToSave, true), made without the text in between.
        WriteBytesToFile(JSONUtils.ToUtf8JSON(inStructsToSave, true), inFileName);
    }

    /// <summary>Appends one record to the file's records (or starts a file with it) and writes them back.</summary>
    public static void AddToJSON<T>(T inStructToSave, string inFileName)
    {
        string? text = GetJSONText(inFileName);
        if (string.IsNullOrEmpty(text))
        {
            WriteTextToFile(JSONUtils.ToJSON(inStructToSave, true), inFileName);
            return;
        }
        T[] existing = GetObjectsFromJSON<T>(inFileName) ?? [];
        var all = new T[existing.Length + 1];
        existing.CopyTo(all, 0);
        all[^1] = inStructToSave;
        WriteTextToFile(JSONUtils.ToJSON(all, true), inFileName);
    }

    /// <summary>Forgets the data folder, for tests that switch it.</summary>
    internal static void ResetForTests()
    {
        s_filePath = null;
    }

    static void WarnInvalid(string inFileName, string? inError)
    {
        Platform.Log.Warning(InvalidWarning(inFileName, inError));
    }

    static string InvalidWarning(string inFileName, string? inError) => inFileName + " is not valid JSON and is ignored: " + inError;
}
