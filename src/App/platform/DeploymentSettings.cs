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

    /// <summary>
    /// A file (PEM, DER or CER) holding the SQL Server's own certificate: the server must present exactly
    /// this one, which lets a deployment use a certificate no authority signed. Empty: the usual check.
    /// </summary>
    public string ServerCertificate { get; init; } = "";

    /// <summary>The name the SQL Server's certificate is checked against, when it is not the server's address.</summary>
    public string HostNameInCertificate { get; init; } = "";

    /// <summary>Seconds the SQL Server connection may take to open (at least 1).</summary>
    public int ConnectTimeout { get; init; } = DBConnectionManager.CONNECTION_TIMEOUT;

    /// <summary>Seconds a catalogue query may run (at least 1).</summary>
    public int CommandTimeout { get; init; } = DBConnectionManager.COMMAND_TIMEOUT;

    /// <summary>Seconds a whole catalogue query (login, command and rows together) may take (at least 1).</summary>
    public int QueryDeadline { get; init; } = DBConnectionManager.QUERY_DEADLINE;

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
            : "SQL Server " + SecretMask.Address(Server) + ", database " + Database + ", user " + User + ", password " + Password
              + ", encrypt " + Encrypt + (TrustServerCertificate ? ", server certificate not checked" : "")
              + (ServerCertificate.Length > 0 ? ", server certificate pinned to " + ServerCertificate : "")
              + (HostNameInCertificate.Length > 0 ? ", certificate name " + HostNameInCertificate : "")
              + ", timeouts " + ConnectTimeout + " s to connect, " + CommandTimeout + " s a query";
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
        return "FTP " + (Address.Length == 0 ? "(no address)" : SecretMask.Address(Address)) + ", user " + User + ", password "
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
///                 "ServerCertificate": "server.cer", "HostNameInCertificate": "...",
///                 "ConnectTimeout": 5, "CommandTimeout": 5, "QueryDeadline": 20, "SqliteFile": "Catalogue.sqlite" },
///   "Ftp": { "Address": "ftp://host:21", "User": "...", "Password": "...", "UseFtps": false },
///   "Web": { "Website": "https://...", "Store": "https://..." },
///   "Delivery": { "StallSeconds": 30, "MaxEntryMegabytes": 400, "FreeSpaceMarginMegabytes": 50, "MaxEntries": 5000 },
///   "Pages": { "MaxFileMegabytes": 400, "MemoryBudgetMegabytes": 1024 }
/// }
/// </code>
/// Environment: KITCOMPANION_DB_PROVIDER, _DB_SERVER, _DB_NAME, _DB_USER, _DB_PASSWORD, _DB_ENCRYPT,
/// _DB_TRUST_SERVER_CERTIFICATE, _DB_SERVER_CERTIFICATE, _DB_HOST_NAME_IN_CERTIFICATE, _DB_CONNECT_TIMEOUT,
/// _DB_COMMAND_TIMEOUT, _DB_QUERY_DEADLINE, _DB_SQLITE_FILE, _FTP_ADDRESS, _FTP_USER, _FTP_PASSWORD, _FTP_USE_FTPS,
/// _DELIVERY_STALL_SECONDS, _DELIVERY_MAX_ENTRY_MEGABYTES, _DELIVERY_FREE_SPACE_MARGIN_MEGABYTES,
/// _PAGES_MAX_FILE_MEGABYTES, _PAGES_MEMORY_BUDGET_MEGABYTES, and _WEB_{NAME} for each web address.
/// Without a provider, a given server means SQL Server, else
/// SQLite; a relative SQLite file lies in the data folder.
/// </remarks>
public sealed class DeploymentSettings
{
    public const string FILE_NAME = "DeploymentSettings.json";
    public const string ENVIRONMENT_PREFIX = "KITCOMPANION_";

    static readonly object s_gate = new();
    static DeploymentSettings? s_current;

    public DeploymentSettings(DatabaseSettings inDatabase, FtpSettings inFtp, IReadOnlyDictionary<string, string>? inWeb = null,
        DeliverySettings? inDelivery = null)
    {
        Database = inDatabase;
        Ftp = inFtp;
        Delivery = inDelivery ?? DeliverySettings.Defaults;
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

    /// <summary>Limits of downloads and unpacking; the defaults unless the deployment changes them.</summary>
    public DeliverySettings Delivery { get; }

    /// <summary>Web addresses by name (names compared without regard to case).</summary>
    public IReadOnlyDictionary<string, string> Web { get; }

    /// <summary>The settings file they were read from, or null.</summary>
    public string? SourceFile { get; private init; }

    /// <summary>The limits on page files and on the memory of a document's pages.</summary>
    public PageSettings Pages { get; init; } = PageSettings.Default;

    /// <summary>The default of <see cref="MaxKitPicturePixels"/>: 16 megapixels, more than a phone photo has.</summary>
    public const int DEFAULT_KIT_PICTURE_MEGAPIXELS = 16;

    /// <summary>
    /// Kit pictures with more pixels than this are refused by their header, before they are decoded (settings
    /// file "Pictures": { "MaxMegapixels": 16 }, KITCOMPANION_PICTURES_MAX_MEGAPIXELS; a megapixel is a million pixels).
    /// </summary>
    public long MaxKitPicturePixels { get; init; } = DEFAULT_KIT_PICTURE_MEGAPIXELS * 1_000_000L;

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

    /// <summary>The web setting naming the browser the in-app web view drives (a path, or a name on the PATH).</summary>
    public const string BROWSER_SETTING = "Browser";

    /// <summary>The browser for the in-app web view (Web.Browser, KITCOMPANION_WEB_BROWSER); empty for chromium from the PATH.</summary>
    public string BrowserPath => GetWebAddress(BROWSER_SETTING);

    /// <summary>A web address by name, or <paramref name="inFallback"/> when none is given.</summary>
    public string GetWebAddress(string inName, string inFallback = "")
    {
        return Web.TryGetValue(inName, out string? address) && address.Length > 0 ? address : inFallback;
    }

    /// <summary>The longest database timeout a deployment may set: a day, in seconds.</summary>
    public const int MAX_TIMEOUT_SECONDS = 86_400;

    /// <summary>
    /// Reads the settings file in <paramref name="inDataPath"/> (if there is one) and then the environment
    /// (<paramref name="inEnvironment"/>, or the process's own when null). Problems are logged; a setting
    /// that cannot be read keeps its default.
    /// </summary>
    public static DeploymentSettings Load(string inDataPath, IReadOnlyDictionary<string, string>? inEnvironment = null)
    {
        string file = Path.Combine(inDataPath, FILE_NAME);
        string? source = File.Exists(file) ? file : null;
        var values = SettingValues.Read(source, inEnvironment);

        // Each setting is one line: its file key; its environment name follows from it (SettingValues).
        var database = new DatabaseSettings
        {
            Server = values.Text("Database:Server"),
            Provider = ParseProvider(values.Text("Database:Provider"), values.Text("Database:Server")),
            Database = values.Text("Database:Database"),
            User = values.Text("Database:User"),
            Password = new Secret(values.Text("Database:Password")),
            Encrypt = values.Flag("Database:Encrypt", true),
            TrustServerCertificate = values.Flag("Database:TrustServerCertificate", false),
            ServerCertificate = values.Text("Database:ServerCertificate") is { Length: > 0 } pinned ? Path.GetFullPath(pinned, inDataPath) : "",
            HostNameInCertificate = values.Text("Database:HostNameInCertificate"),
            // The client reads 0 seconds as "wait for ever".
            ConnectTimeout = values.Number("Database:ConnectTimeout", DBConnectionManager.CONNECTION_TIMEOUT, 1, MAX_TIMEOUT_SECONDS),
            CommandTimeout = values.Number("Database:CommandTimeout", DBConnectionManager.COMMAND_TIMEOUT, 1, MAX_TIMEOUT_SECONDS),
            QueryDeadline = values.Number("Database:QueryDeadline", DBConnectionManager.QUERY_DEADLINE, 1, MAX_TIMEOUT_SECONDS),
            SqliteFile = Path.GetFullPath(values.Text("Database:SqliteFile") is { Length: > 0 } sqlite ? sqlite : DatabaseSettings.DEFAULT_SQLITE_FILE, inDataPath),
            IsGiven = values.AnyGiven("Database"),
        };
        var ftp = new FtpSettings
        {
            Address = values.Text("Ftp:Address").TrimEnd('/'),
            User = values.Text("Ftp:User"),
            Password = new Secret(values.Text("Ftp:Password")),
            UseFtps = values.Flag("Ftp:UseFtps", false),
            IsGiven = values.AnyGiven("Ftp"),
        };
        var web = values.Group("Web");
        var delivery = new DeliverySettings
        {
            // Ranges keep every sum and product of sizes and times far from overflowing.
            StallSeconds = values.Positive("Delivery:StallSeconds", DeliverySettings.DEFAULT_STALL_SECONDS, DeliverySettings.MAX_STALL_SECONDS),
            MaxEntryBytes = (long)(values.Positive("Delivery:MaxEntryMegabytes", DeliverySettings.DEFAULT_MAX_ENTRY_BYTES / (double)Constants.MEGABYTE, DeliverySettings.MAX_MEGABYTES) * Constants.MEGABYTE),
            FreeSpaceMarginBytes = (long)(values.Positive("Delivery:FreeSpaceMarginMegabytes", DeliverySettings.DEFAULT_FREE_SPACE_MARGIN_BYTES / (double)Constants.MEGABYTE, DeliverySettings.MAX_MEGABYTES) * Constants.MEGABYTE),
            MaxEntries = values.Number("Delivery:MaxEntries", DeliverySettings.DEFAULT_MAX_ENTRIES, 1, 1_000_000),
        };
        var pages = new PageSettings
        {
            MaxFileBytes = values.Number("Pages:MaxFileMegabytes", (int)PageSettings.DEFAULT_MAX_FILE_MEGABYTES, 1, (int)DeliverySettings.MAX_MEGABYTES) * PageSettings.MEGABYTE,
            MemoryBudgetBytes = values.Number("Pages:MemoryBudgetMegabytes", (int)(PageSettings.Default.MemoryBudgetBytes / PageSettings.MEGABYTE), 1, (int)DeliverySettings.MAX_MEGABYTES) * PageSettings.MEGABYTE,
        };
        values.WarnAboutUnknownFileSettings();

        if (source != null && (!database.Password.IsEmpty || !ftp.Password.IsEmpty))
            WarnIfReadableByOthers(source);

        long pictures = values.Number("Pictures:MaxMegapixels", DEFAULT_KIT_PICTURE_MEGAPIXELS, 1, 1000) * 1_000_000L;

        return new DeploymentSettings(database, ftp, web, delivery) { SourceFile = source, Pages = pages, MaxKitPicturePixels = pictures };
    }

    public override string ToString()
    {
        string from = SourceFile == null ? "environment only" : SourceFile + " and environment";
        string web = Web.Count == 0 ? "no web addresses" : "web addresses " + string.Join(", ", Web.Keys);
        return (IsGiven ? "" : "none given; ") + "from " + from + "; database: " + Database + "; " + Ftp + "; " + web + "; " + Delivery + "; " + Pages;
    }

    static DatabaseProvider ParseProvider(string? inProvider, string? inServer)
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

    static void WarnIfReadableByOthers(string inFile)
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
}
