using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace App;

/// <summary>
/// The deployment's setting values: the settings file, then the environment on top of it (so the
/// environment wins setting by setting), layered by a configuration builder. Settings are named by
/// their file key, "Section:Name"; the environment name of each follows from it: the prefix, the
/// section's code (DB for Database, else the section in capitals), then the name in capitals with
/// its words joined by "_" (Database:TrustServerCertificate is KITCOMPANION_DB_TRUST_SERVER_CERTIFICATE).
/// The one exception is Database:Database, which is KITCOMPANION_DB_NAME. Web addresses take their
/// name as it stands (KITCOMPANION_WEB_STORE is Web:STORE).
/// </summary>
internal sealed class SettingValues
{
    const string LOG_PREFIX = "Deployment settings: ";

    // Section codes of the environment names that are not simply the section in capitals.
    static readonly (string Section, string Code)[] SECTION_CODES = [("Database", "DB")];

    // Environment names that do not follow from their key.
    static readonly (string Key, string Name)[] ENVIRONMENT_NAMES = [("Database:Database", "DB_NAME")];

    // Sections whose names are free (each name is one setting of the group).
    static readonly string[] OPEN_SECTIONS = ["Web"];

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

    /// <summary>A whole-number setting of at least <paramref name="inMinimum"/>; another value is logged and gives the default.</summary>
    public int Number(string inKey, int inDefault, int inMinimum = 0)
    {
        string value = Text(inKey);
        if (value.Length == 0)
            return inDefault;
        if (int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number) && number >= inMinimum)
            return number;
        Platform.Log.Error(LOG_PREFIX + EnvironmentName(inKey) + " is \"" + value + "\", not a whole number of at least " + inMinimum + "; using " + inDefault);
        return inDefault;
    }

    /// <summary>A positive number (decimals allowed); another value is logged and gives the default.</summary>
    public double Positive(string inKey, double inDefault) => DeliverySettings.ParsePositive(EnvironmentName(inKey), Text(inKey), inDefault);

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
    public void WarnAboutUnknownFileSettings(string? inFile)
    {
        foreach (IConfigurationSection section in _file.GetChildren())
        {
            if (section.Value != null)
            {
                Platform.Log.Warning(LOG_PREFIX + "\"" + section.Key + "\" is not a group of settings; ignored");
                continue;
            }
            if (OPEN_SECTIONS.Contains(section.Key, StringComparer.OrdinalIgnoreCase))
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
        foreach (var (key, name) in ENVIRONMENT_NAMES)
        {
            if (key.Equals(inKey, StringComparison.OrdinalIgnoreCase))
                return name;
        }
        string section = ConfigurationPath.GetParentPath(inKey) ?? "";
        string code = SECTION_CODES.FirstOrDefault(c => c.Section.Equals(section, StringComparison.OrdinalIgnoreCase)).Code ?? Capitals(section);
        return code + "_" + Capitals(ConfigurationPath.GetSectionKey(inKey));
    }

    // "TrustServerCertificate" -> "TRUST_SERVER_CERTIFICATE".
    static string Capitals(string inName)
    {
        var text = new StringBuilder(inName.Length + 8);
        for (int i = 0; i < inName.Length; i++)
        {
            if (i > 0 && char.IsUpper(inName[i]) && char.IsLower(inName[i - 1]))
                text.Append('_');
            text.Append(char.ToUpperInvariant(inName[i]));
        }
        return text.ToString();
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

    // Environment names to file keys: "DB_TRUST_SERVER_CERTIFICATE" -> "Database:TRUSTSERVERCERTIFICATE"
    // (keys are compared without regard to case); names of no section are left out.
    static IEnumerable<KeyValuePair<string, string?>> ByKey(IEnumerable<KeyValuePair<string, string>> inEnvironment)
    {
        foreach (var (name, value) in inEnvironment)
        {
            int split = name.IndexOf('_');
            if (value.Length == 0 || split <= 0 || split == name.Length - 1)
                continue;
            string? key = ENVIRONMENT_NAMES.FirstOrDefault(n => n.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Key;
            if (key == null)
            {
                string code = name.Substring(0, split);
                string section = SECTION_CODES.FirstOrDefault(c => c.Code.Equals(code, StringComparison.OrdinalIgnoreCase)).Section ?? code;
                string rest = name.Substring(split + 1);
                bool open = OPEN_SECTIONS.Contains(section, StringComparer.OrdinalIgnoreCase);
                key = section + ":" + (open ? rest : rest.Replace("_", "", StringComparison.Ordinal));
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
        // What remains is the reader's refusal of the file's shape (a top level that is not an object).
        Exception innermost = inProblem;
        while (innermost.InnerException != null)
            innermost = innermost.InnerException;
        Platform.Log.Error("Deployment settings file " + inFile + " is not a JSON object of settings (" + innermost.Message + "); it is ignored");
    }
}
