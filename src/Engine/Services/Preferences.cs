using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences (strings), kept in one file of the data folder and saved whenever a value
/// changes. A damaged file counts as empty, and so does one that is not a regular file (a link, a pipe)
/// or is larger than <see cref="MAX_FILE_BYTES"/>.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "preferences.json";

    /// <summary>The largest preferences file read: many thousands of reading places fit.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    readonly object _gate = new();
    readonly string _path;
    readonly Dictionary<string, string> _values;

    public Preferences(string dataPath)
    {
        _path = Path.Combine(dataPath, FILE_NAME);
        _values = Load(_path);
    }

    static Dictionary<string, string> Load(string path)
    {
        try
        {
            string? text = SafeFile.ReadSmallText(path, MAX_FILE_BYTES);
            if (text == null) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _values[key] = value;
            SaveLocked();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // Deleting an absent key changes nothing, so no write is made.
            if (_values.Remove(key)) SaveLocked();
        }
    }

    /// <summary>
    /// Writes even when nothing changed, so it can retry a save that failed earlier.
    /// </summary>
    public void Save()
    {
        lock (_gate) SaveLocked();
    }

    /// <summary>
    /// The caller must hold _gate: serializing enumerates _values, which must not change meanwhile.
    /// </summary>
    void SaveLocked()
    {
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values, s_writeOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next change tries again.
        }
    }
}
