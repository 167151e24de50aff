using System.Text;
using System.Text.Json;
using Engine;

namespace App;

/// <summary>
/// JSON files in the data folder. Every file name starts with "/" and is appended to
/// <see cref="FILE_PATH"/> unchanged. Files are written whole and atomically (a temporary file that
/// then replaces the old one, <see cref="AtomicFile"/>), so a reader never sees a file cut short. Files are
/// read only when they are regular files, not links, pipes or devices, of at most <see cref="MAX_FILE_BYTES"/>;
/// anything else, and a file that cannot be read, counts as no file, with a warning.
/// </summary>
public static class JSONManager
{
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static string? s_filePath;

    /// <summary>The largest JSON file read: a cache of a catalogue of many thousands of long descriptions fits.</summary>
    public const long MAX_FILE_BYTES = 256L * 1024 * 1024;

    /// <summary>The data folder (no trailing separator); set on first use and may be set again to the same value.</summary>
    public static string FILE_PATH
    {
        get => s_filePath ??= Platform.DataPath;
        set => s_filePath = value;
    }

    /// <summary>The whole text of the file, or null when it does not exist.</summary>
    public static string? GetJSONText(string inFileName)
    {
        byte[]? bytes = ReadBytes(FILE_PATH + inFileName, out string? warning);
        if (warning != null)
            Platform.Log.Warning(warning);
        return bytes == null ? null : s_utf8.GetString(bytes);
    }

    // The file's bytes; none when there is none or it is not one to read (then with the warning why).
    static byte[]? ReadBytes(string inPath, out string? outWarning)
    {
        outWarning = null;
        try
        {
            return SafeFile.ReadSmall(inPath, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A planted link, pipe or oversized file, or one the app may not read: no cache, with the reason.
            outWarning = e is UnsafeFileException ? e.Message : "The file " + inPath + " could not be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Creates the file, or replaces its whole content, with the text in UTF-8 without byte-order mark.</summary>
    public static void WriteTextToFile(string inJSONText, string inFileName)
    {
        WriteBytesToFile(s_utf8.GetBytes(inJSONText), inFileName);
    }

    // Replaces the file with the bytes, atomically.
    static void WriteBytesToFile(byte[] inBytes, string inFileName)
    {
        AtomicFile.WriteAllBytes(FILE_PATH + inFileName, inBytes, FILE_PATH);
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
        byte[]? bytes = ReadBytes(FILE_PATH + inFileName, out outInvalidWarning);
        if (bytes == null)
            return null;
        if (JSONUtils.TryFromUtf8JSON(bytes, out T[]? items, out string? error))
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
