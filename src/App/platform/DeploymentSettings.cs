using System.Collections;
using System.Text.Json;

namespace App;

/// <summary>Which database client serves the catalogue.</summary>
public enum DatabaseProvider
{
    /// <summary>A SQLite database file: the embedded default, and what the tests use.</summary>
    Sqlite,

    /// <summary>A SQL Server login with user name and password.</summary>
    SqlServer,
}

/// <summary>The catalogue database's deployment settings.</summary>
public sealed record DatabaseSettings
{
    /// <summary>The SQLite file used when no other is given, in the data folder.</summary>
    public const string DEFAULT_SQLITE_FILE = "Catalogue.sqlite";

    public DatabaseProvider Provider { get; init; } = DatabaseProvider.Sqlite;

    /// <summary>SQL Server host name or address, optionally with ",port".</summary>
    public string Server { get; init; } = "";

    /// <summary>SQL Server database (catalog) name.</summary>
    public string Database { get; init; } = "";

    public string User { get; init; } = "";

    public Secret Password { get; init; }

    /// <summary>Encrypt the SQL Server connection (on unless a deployment turns it off).</summary>
    public bool Encrypt { get; init; } = true;

    /// <summary>Accept a SQL Server certificate without checking it (off unless a deployment turns it on).</summary>
    public bool TrustServerCertificate { get; init; }

    /// <summary>Full path of the SQLite database file.</summary>
    public string SqliteFile { get; init; } = "";

    /// <summary>Whether any database setting came from the settings file or the environment.</summary>
    public bool IsGiven { get; init; }

    /// <summary>Why the settings cannot make a connection, or null when they can.</summary>
    public string? Problem()
    {
        if (Provider == DatabaseProvider.Sqlite)
            return SqliteFile.Length == 0 ? "no SQLite database file is set" : null;
        var missing = new List<string>();
        if (Server.Length == 0)
            missing.Add("server");
        if (Database.Length == 0)
            missing.Add("database");
        if (User.Length == 0)
            missing.Add("user");
        if (Password.IsEmpty)
            missing.Add("password");
        return missing.Count == 0 ? null : "SQL Server settings missing: " + string.Join(", ", missing);
    }

    public override string ToString()
    {
        return Provider == DatabaseProvider.Sqlite
            ? "SQLite file " + SqliteFile
            : "SQL Server " + Server + ", database " + Database + ", user " + User + ", password " + Password
              + ", encrypt " + Encrypt + (TrustServerCertificate ? ", server certificate not checked" : "");
    }
}

/// <summary>The file server's deployment settings.</summary>
public sealed record FtpSettings
{
    /// <summary>Base address, for example ftp://files.example.org:21 (no trailing "/").</summary>
    public string Address { get; init; } = "";

    public string User { get; init; } = "";

    public Secret Password { get; init; }

    /// <summary>Use FTP over TLS (off unless a deployment turns it on).</summary>
    public bool UseFtps { get; init; }

    /// <summary>Whether any FTP setting came from the settings file or the environment.</summary>
    public bool IsGiven { get; init; }

    public override string ToString()
    {
        return "FTP " + (Address.Length == 0 ? "(no address)" : Address) + ", user " + User + ", password "
               + Password + (UseFtps ? ", FTPS" : ", plain FTP");
    }
}

/// <summary>
/// The settings of one deployment: database, file server and web addresses. They come from the file
/// <see cref="FILE_NAME"/> in the data folder and from environment variables (which win, setting by
/// setting); nothing is built in. Passwords are held as <see cref="Secret"/> and never logged.
/// </summary>
/// <remarks>
/// File form (JSON; comments and trailing commas allowed; every member optional):
/// <code>
/// {
///   "Database": { "Provider": "SqlServer" | "Sqlite", "Server": "host,1433", "Database": "...",
///                 "User": "...", "Password": "...", "Encrypt": true, "TrustServerCertificate": false,
///                 "SqliteFile": "Catalogue.sqlite" },
///   "Ftp": { "Address": "ftp://host:21", "User": "...", "Password": "...", "UseFtps": false },
///   "Web": { "Website": "https://...", "Store": "https://..." },
///   "Pages": { "MaxFileMegabytes": 192, "MemoryBudgetMegabytes": 1024 }
/// }
/// </code>
/// Environment: KITCOMPANION_DB_PROVIDER, _DB_SERVER, _DB_NAME, _DB_USER, _DB_PASSWORD, _DB_ENCRYPT,
/// _DB_TRUST_SERVER_CERTIFICATE, _DB_SQLITE_FILE, _FTP_ADDRESS, _FTP_USER, _FTP_PASSWORD, _FTP_USE_FTPS,
/// _PAGES_MAX_FILE_MB, _PAGES_MEMORY_BUDGET_MB, and _WEB_{NAME} for each web address. Without a provider, a given server means SQL Server, else
/// SQLite; a relative SQLite file lies in the data folder.
/// </remarks>
public sealed class DeploymentSettings
{
    public const string FILE_NAME = "DeploymentSettings.json";
    public const string ENVIRONMENT_PREFIX = "KITCOMPANION_";

    private static readonly object s_gate = new();
    private static DeploymentSettings? s_current;

    public DeploymentSettings(DatabaseSettings inDatabase, FtpSettings inFtp, IReadOnlyDictionary<string, string>? inWeb = null)
    {
        Database = inDatabase;
        Ftp = inFtp;
        var web = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (inWeb != null)
        {
            foreach (var pair in inWeb)
                web[pair.Key] = pair.Value;
        }
        Web = web;
    }

    public DatabaseSettings Database { get; }

    public FtpSettings Ftp { get; }

    /// <summary>Web addresses by name (names compared without regard to case).</summary>
    public IReadOnlyDictionary<string, string> Web { get; }

    /// <summary>The settings file they were read from, or null.</summary>
    public string? SourceFile { get; private init; }

    /// <summary>The limits on page files and on the memory of a document's pages.</summary>
    public PageSettings Pages { get; init; } = PageSettings.Default;

    /// <summary>Whether anything at all was given; without it the app starts its embedded default.</summary>
    public bool IsGiven => Database.IsGiven || Ftp.IsGiven || Web.Count > 0;

    /// <summary>
    /// The settings of this run: read from the data folder and the environment on first use, unless a
    /// host or the embedded default put others in place with <see cref="Use"/>.
    /// </summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (s_gate)
            {
                if (s_current == null)
                {
                    s_current = Load(Platform.DataPath);
                    Platform.Log.Info("Deployment settings: " + s_current);
                }
                return s_current;
            }
        }
    }

    /// <summary>Puts these settings in place for the run (the embedded default, a host, a test).</summary>
    public static void Use(DeploymentSettings inSettings)
    {
        lock (s_gate)
            s_current = inSettings;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
            s_current = null;
    }

    /// <summary>A web address by name, or <paramref name="inFallback"/> when none is given.</summary>
    public string GetWebAddress(string inName, string inFallback = "")
    {
        return Web.TryGetValue(inName, out string? address) && address.Length > 0 ? address : inFallback;
    }

    /// <summary>
    /// Reads the settings file in <paramref name="inDataPath"/> (if there is one) and then the environment
    /// (<paramref name="inEnvironment"/>, or the process's own when null). Problems are logged; a setting
    /// that cannot be read keeps its default.
    /// </summary>
    public static DeploymentSettings Load(string inDataPath, IReadOnlyDictionary<string, string>? inEnvironment = null)
    {
        var values = new SettingValues();
        string file = Path.Combine(inDataPath, FILE_NAME);
        string? source = null;
        if (File.Exists(file))
        {
            source = file;
            ReadFile(file, values);
        }
        ReadEnvironment(inEnvironment ?? ProcessEnvironment(), values);

        var database = new DatabaseSettings
        {
            Provider = ParseProvider(values.Get("DB_PROVIDER"), values.Get("DB_SERVER")),
            Server = values.Get("DB_SERVER") ?? "",
            Database = values.Get("DB_NAME") ?? "",
            User = values.Get("DB_USER") ?? "",
            Password = new Secret(values.Get("DB_PASSWORD")),
            Encrypt = ParseBool("DB_ENCRYPT", values.Get("DB_ENCRYPT"), true),
            TrustServerCertificate = ParseBool("DB_TRUST_SERVER_CERTIFICATE", values.Get("DB_TRUST_SERVER_CERTIFICATE"), false),
            SqliteFile = Path.GetFullPath(values.Get("DB_SQLITE_FILE") is { Length: > 0 } sqlite ? sqlite : DatabaseSettings.DEFAULT_SQLITE_FILE, inDataPath),
            IsGiven = values.AnyWithPrefix("DB_"),
        };
        var ftp = new FtpSettings
        {
            Address = (values.Get("FTP_ADDRESS") ?? "").TrimEnd('/'),
            User = values.Get("FTP_USER") ?? "",
            Password = new Secret(values.Get("FTP_PASSWORD")),
            UseFtps = ParseBool("FTP_USE_FTPS", values.Get("FTP_USE_FTPS"), false),
            IsGiven = values.AnyWithPrefix("FTP_"),
        };
        var web = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in values.WithPrefix("WEB_"))
            web[pair.Key.Substring("WEB_".Length)] = pair.Value;

        if (source != null && (!database.Password.IsEmpty || !ftp.Password.IsEmpty))
            WarnIfReadableByOthers(source);

        PageSettings pages = PageSettings.From(values.Get("PAGES_MAX_FILE_MB"), values.Get("PAGES_MEMORY_BUDGET_MB"), Platform.Log.Error);
        return new DeploymentSettings(database, ftp, web) { SourceFile = source, Pages = pages };
    }

    public override string ToString()
    {
        string from = SourceFile == null ? "environment only" : SourceFile + " and environment";
        string web = Web.Count == 0 ? "no web addresses" : "web addresses " + string.Join(", ", Web.Keys);
        return (IsGiven ? "" : "none given; ") + "from " + from + "; database: " + Database + "; " + Ftp + "; " + web + "; " + Pages;
    }

    private static void ReadFile(string inFile, SettingValues outValues)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(inFile), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Platform.Log.Error("Deployment settings file " + inFile + " is not a JSON object; it is ignored");
                return;
            }
            foreach (JsonProperty section in document.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Platform.Log.Warning("Deployment settings: \"" + section.Name + "\" is not a group of settings; ignored");
                    continue;
                }
                foreach (JsonProperty setting in section.Value.EnumerateObject())
                {
                    string? key = FileKey(section.Name, setting.Name);
                    if (key == null)
                    {
                        Platform.Log.Warning("Deployment settings: unknown setting " + section.Name + "." + setting.Name + "; ignored");
                        continue;
                    }
                    string? value = setting.Value.ValueKind switch
                    {
                        JsonValueKind.String => setting.Value.GetString(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Number => setting.Value.GetRawText(),
                        JsonValueKind.Null => null,
                        _ => null,
                    };
                    if (value != null)
                        outValues.Set(key, value);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error("Deployment settings file " + inFile + " could not be read: " + e.Message);
        }
        catch (JsonException e)
        {
            // The parser's message gives the position only, never the text around it.
            Platform.Log.Error("Deployment settings file " + inFile + " is not valid JSON (" + e.Message + "); it is ignored");
        }
    }

    // The file's Section.Name pairs and the environment's names share one key space.
    private static string? FileKey(string inSection, string inName)
    {
        string section = inSection.ToUpperInvariant();
        string name = inName.ToUpperInvariant();
        return (section, name) switch
        {
            ("DATABASE", "PROVIDER") => "DB_PROVIDER",
            ("DATABASE", "SERVER") => "DB_SERVER",
            ("DATABASE", "DATABASE") => "DB_NAME",
            ("DATABASE", "USER") => "DB_USER",
            ("DATABASE", "PASSWORD") => "DB_PASSWORD",
            ("DATABASE", "ENCRYPT") => "DB_ENCRYPT",
            ("DATABASE", "TRUSTSERVERCERTIFICATE") => "DB_TRUST_SERVER_CERTIFICATE",
            ("DATABASE", "SQLITEFILE") => "DB_SQLITE_FILE",
            ("FTP", "ADDRESS") => "FTP_ADDRESS",
            ("FTP", "USER") => "FTP_USER",
            ("FTP", "PASSWORD") => "FTP_PASSWORD",
            ("FTP", "USEFTPS") => "FTP_USE_FTPS",
            ("WEB", _) => "WEB_" + inName,
            ("PAGES", "MAXFILEMEGABYTES") => "PAGES_MAX_FILE_MB",
            ("PAGES", "MEMORYBUDGETMEGABYTES") => "PAGES_MEMORY_BUDGET_MB",
            _ => null,
        };
    }

    private static void ReadEnvironment(IReadOnlyDictionary<string, string> inEnvironment, SettingValues outValues)
    {
        foreach (var pair in inEnvironment)
        {
            if (pair.Key.StartsWith(ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase) && pair.Value.Length > 0)
                outValues.Set(pair.Key.Substring(ENVIRONMENT_PREFIX.Length), pair.Value);
        }
    }

    private static IReadOnlyDictionary<string, string> ProcessEnvironment()
    {
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && entry.Value is string value)
                environment[key] = value;
        }
        return environment;
    }

    private static DatabaseProvider ParseProvider(string? inProvider, string? inServer)
    {
        if (string.IsNullOrEmpty(inProvider))
            return string.IsNullOrEmpty(inServer) ? DatabaseProvider.Sqlite : DatabaseProvider.SqlServer;
        if (inProvider.Equals("SqlServer", StringComparison.OrdinalIgnoreCase))
            return DatabaseProvider.SqlServer;
        if (inProvider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
            return DatabaseProvider.Sqlite;
        DatabaseProvider fallback = string.IsNullOrEmpty(inServer) ? DatabaseProvider.Sqlite : DatabaseProvider.SqlServer;
        Platform.Log.Error("Deployment settings: unknown database provider \"" + inProvider
            + "\" (SqlServer or Sqlite); using " + fallback);
        return fallback;
    }

    private static bool ParseBool(string inName, string? inValue, bool inDefault)
    {
        if (string.IsNullOrEmpty(inValue))
            return inDefault;
        switch (inValue.Trim().ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                return true;
            case "false" or "off" or "no" or "0":
                return false;
            default:
                Platform.Log.Error("Deployment settings: " + inName + " is \"" + inValue + "\", not true or false; using " + inDefault);
                return inDefault;
        }
    }

    private static void WarnIfReadableByOthers(string inFile)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            UnixFileMode mode = File.GetUnixFileMode(inFile);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                Platform.Log.Warning("Deployment settings file " + inFile
                    + " holds a password and can be read by other users; restrict it to its owner (mode 600)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a check; the settings themselves were read.
        }
    }

    // Settings by their environment name without the prefix, e.g. "DB_SERVER".
    private sealed class SettingValues
    {
        private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

        public void Set(string inKey, string inValue) => _values[inKey] = inValue;

        public string? Get(string inKey) => _values.TryGetValue(inKey, out string? value) ? value : null;

        public bool AnyWithPrefix(string inPrefix) => _values.Keys.Any(k => k.StartsWith(inPrefix, StringComparison.OrdinalIgnoreCase));

        public IEnumerable<KeyValuePair<string, string>> WithPrefix(string inPrefix) =>
            _values.Where(p => p.Key.StartsWith(inPrefix, StringComparison.OrdinalIgnoreCase) && p.Key.Length > inPrefix.Length);
    }
}
