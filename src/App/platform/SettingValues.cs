using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace App;

/// <summary>
/// The deployment's setting values: the settings file, then the environment on top of it (so the
/// environment wins setting by setting), layered by a configuration builder. Settings are named by
/// their file key, "Section:Name"; the environment name of each follows from it: the prefix, then
/// the section and the name in capitals with their words joined by "_", where the word Database is
/// written DB (Database:TrustServerCertificate is KITCOMPANION_DB_TRUST_SERVER_CERTIFICATE,
/// Delivery:MaxEntryMegabytes is KITCOMPANION_DELIVERY_MAX_ENTRY_MEGABYTES). The one exception is
/// Database:Database, which is KITCOMPANION_DB_NAME. Web addresses take their name as it stands
/// (KITCOMPANION_WEB_STORE is Web:STORE).
/// </summary>
sealed class SettingValues
{
    const string LOG_PREFIX = "Deployment settings: ";

    // Words that environment names write shorter.
    static readonly (string Word, string Code)[] s_wordCodes = [("DATABASE", "DB")];

    // Environment names that do not follow from their key.
    static readonly (string Key, string Name)[] s_environmentNames = [("Database:Database", "DB_NAME")];

    // Sections whose names are free (each name is one setting of the group).
    static readonly string[] s_openSections = ["Web"];

    readonly IConfiguration _file;
    readonly IConfiguration _values;
    readonly HashSet<string> _asked = new(StringComparer.OrdinalIgnoreCase);

    SettingValues(IConfiguration inFile, IConfiguration inValues)
    {
        _file = inFile;
        _values = inValues;
    }

    /// <summary>
    /// Reads the file (when given; problems are logged and leave it out) and the environment
    /// (<paramref name="inEnvironment"/>, or the process's own when null; empty values count as not given).
    /// </summary>
    public static SettingValues Read(string? inFile, IReadOnlyDictionary<string, string>? inEnvironment)
    {
        using var files = inFile == null ? null : new PhysicalFileProvider(Path.GetDirectoryName(inFile)!, ExclusionFilters.None);
        var fileBuilder = new ConfigurationBuilder();
        if (inFile != null)
        {
            fileBuilder.AddJsonFile(source =>
            {
                source.FileProvider = files;
                source.Path = Path.GetFileName(inFile);
                source.ReloadOnChange = false;
                source.OnLoadException = context =>
                {
                    LogLoadProblem(inFile, context.Exception);
                    context.Ignore = true;
                };
            });
        }
        IConfigurationRoot file = fileBuilder.Build();
        IConfigurationRoot values = new ConfigurationBuilder()
            .AddConfiguration(file)
            .AddInMemoryCollection(ByKey(EnvironmentValues(inEnvironment)))
            .Build();
        return new SettingValues(file, values);
    }

    /// <summary>A text setting, or "" when it is not given.</summary>
    public string Text(string inKey)
    {
        _asked.Add(inKey);
        return _values[inKey] ?? "";
    }

    /// <summary>An on/off setting (true, on, yes, 1 / false, off, no, 0); another value is logged and gives the default.</summary>
    public bool Flag(string inKey, bool inDefault)
    {
        string value = Text(inKey);
        if (value.Length == 0)
            return inDefault;
        switch (value.Trim().ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                return true;
            case "false" or "off" or "no" or "0":
                return false;
            default:
                Platform.Log.Error(LOG_PREFIX + EnvironmentName(inKey) + " is \"" + value + "\", not true or false; using " + inDefault);
                return inDefault;
        }
    }

    /// <summary>
    /// A whole number from <paramref name="inMinimum"/> to <paramref name="inMaximum"/>; another value is
    /// refused with the setting's name and range in the log and gives the default.
    /// </summary>
    public int Number(string inKey, int inDefault, int inMinimum, int inMaximum)
    {
        string value = Text(inKey);
        if (value.Length == 0)
            return inDefault;
        if (int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && number >= inMinimum && number <= inMaximum)
            return number;
        LogOutOfRange(inKey, value, "a whole number from " + inMinimum.ToString(CultureInfo.InvariantCulture) + " to " + inMaximum.ToString(CultureInfo.InvariantCulture),
            inDefault.ToString(CultureInfo.InvariantCulture));
        return inDefault;
    }

    /// <summary>
    /// A number (decimals allowed) above 0 and at most <paramref name="inMaximum"/>; another value is
    /// refused with the setting's name and range in the log and gives the default.
    /// </summary>
    public double Positive(string inKey, double inDefault, double inMaximum)
    {
        string value = Text(inKey);
        if (string.IsNullOrWhiteSpace(value))
            return inDefault;
        if (double.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && number > 0 && number <= inMaximum)
            return number;
        LogOutOfRange(inKey, value, "a number above 0 and at most " + inMaximum.ToString(CultureInfo.InvariantCulture), inDefault.ToString(CultureInfo.InvariantCulture));
        return inDefault;
    }

    // The file key (Section.Name) and the environment name, what was given, the range and the value used.
    static void LogOutOfRange(string inKey, string inValue, string inRange, string inDefault)
    {
        Platform.Log.Error(LOG_PREFIX + EnvironmentName(inKey) + " is \"" + inValue + "\", not " + inRange + " (" + inKey.Replace(':', '.')
            + ", " + DeploymentSettings.ENVIRONMENT_PREFIX + EnvironmentName(inKey) + "); using " + inDefault);
    }

    /// <summary>Every setting given in an open section, by name (names compared without regard to case).</summary>
    public Dictionary<string, string> Group(string inSection)
    {
        var group = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (IConfigurationSection setting in _values.GetSection(inSection).GetChildren())
        {
            _asked.Add(setting.Path);
            if (setting.Value != null)
                group[setting.Key] = setting.Value;
        }
        return group;
    }

    /// <summary>Whether any setting of the section that has been read so far is given.</summary>
    public bool AnyGiven(string inSection) =>
        _asked.Any(k => k.StartsWith(inSection + ":", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(_values[k]));

    /// <summary>Warns about what the file holds beyond the settings read so far.</summary>
    public void WarnAboutUnknownFileSettings()
    {
        foreach (IConfigurationSection section in _file.GetChildren())
        {
            if (section.Value != null)
            {
                Platform.Log.Warning(LOG_PREFIX + "\"" + section.Key + "\" is not a group of settings; ignored");
                continue;
            }
            if (s_openSections.Contains(section.Key, StringComparer.OrdinalIgnoreCase))
                continue;
            foreach (IConfigurationSection setting in section.GetChildren())
            {
                if (!_asked.Contains(setting.Path))
                    Platform.Log.Warning(LOG_PREFIX + "unknown setting " + section.Key + "." + setting.Key + "; ignored");
            }
        }
    }

    /// <summary>The environment name of a setting without the prefix, for example DB_TRUST_SERVER_CERTIFICATE.</summary>
    public static string EnvironmentName(string inKey)
    {
        foreach (var (key, name) in s_environmentNames)
        {
            if (key.Equals(inKey, StringComparison.OrdinalIgnoreCase))
                return name;
        }
        return Capitals(ConfigurationPath.GetParentPath(inKey) ?? "") + "_" + Capitals(ConfigurationPath.GetSectionKey(inKey));
    }

    // "TrustServerCertificate" -> "TRUST_SERVER_CERTIFICATE".
    static string Capitals(string inName)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        for (int i = 0; i < inName.Length; i++)
        {
            if (i > 0 && char.IsUpper(inName[i]) && char.IsLower(inName[i - 1]))
            {
                words.Add(word.ToString());
                word.Clear();
            }
            word.Append(char.ToUpperInvariant(inName[i]));
        }
        words.Add(word.ToString());
        return string.Join("_", words.Select(w => Recode(w, true)));
    }

    // A word of a key as environment names write it, or back.
    static string Recode(string inWord, bool inToCode)
    {
        foreach (var (word, code) in s_wordCodes)
        {
            if ((inToCode ? word : code).Equals(inWord, StringComparison.OrdinalIgnoreCase))
                return inToCode ? code : word;
        }
        return inWord;
    }

    // The environment's settings, by their name without the prefix (e.g. "DB_SERVER").
    static IEnumerable<KeyValuePair<string, string>> EnvironmentValues(IReadOnlyDictionary<string, string>? inEnvironment)
    {
        if (inEnvironment == null)
        {
            IConfigurationRoot process = new ConfigurationBuilder().AddEnvironmentVariables(DeploymentSettings.ENVIRONMENT_PREFIX).Build();
            return process.AsEnumerable().Where(p => p.Value != null).Select(p => new KeyValuePair<string, string>(p.Key, p.Value!));
        }
        return inEnvironment
            .Where(p => p.Key.StartsWith(DeploymentSettings.ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase))
            .Select(p => new KeyValuePair<string, string>(p.Key.Substring(DeploymentSettings.ENVIRONMENT_PREFIX.Length), p.Value));
    }

    // Environment names to file keys: "DB_TRUST_SERVER_CERTIFICATE" -> "DATABASE:TRUSTSERVERCERTIFICATE"
    // (keys are compared without regard to case); names of no section are left out.
    static IEnumerable<KeyValuePair<string, string?>> ByKey(IEnumerable<KeyValuePair<string, string>> inEnvironment)
    {
        foreach (var (name, value) in inEnvironment)
        {
            int split = name.IndexOf('_');
            if (value.Length == 0 || split <= 0 || split == name.Length - 1)
                continue;
            string? key = s_environmentNames.FirstOrDefault(n => n.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Key;
            if (key == null)
            {
                string section = Recode(name.Substring(0, split), false);
                string rest = name.Substring(split + 1);
                bool open = s_openSections.Contains(section, StringComparer.OrdinalIgnoreCase);
                key = section + ":" + (open ? rest : string.Concat(rest.Split('_').Select(w => Recode(w, false))));
            }
            yield return new KeyValuePair<string, string?>(key, value);
        }
    }

    static void LogLoadProblem(string inFile, Exception inProblem)
    {
        for (Exception? e = inProblem; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case JsonException json:
                    // The parser's message gives the position only, never the text around it.
                    Platform.Log.Error("Deployment settings file " + inFile + " is not valid JSON (" + json.Message + "); it is ignored");
                    return;
                case IOException or UnauthorizedAccessException:
                    Platform.Log.Error("Deployment settings file " + inFile + " could not be read: " + e.Message);
                    return;
            }
        }
        // What remains is the reader's refusal of the file's shape: a top level that is not an object
        // (said as it always was), or a key given twice.
        Exception innermost = inProblem;
        while (innermost.InnerException != null)
            innermost = innermost.InnerException;
        bool notAnObject = innermost.Message.StartsWith("Top-level JSON element", StringComparison.Ordinal);
        Platform.Log.Error("Deployment settings file " + inFile + " is not a JSON object"
            + (notAnObject ? "" : " of settings (" + innermost.Message + ")") + "; it is ignored");
    }
}
