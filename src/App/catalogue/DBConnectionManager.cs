using System.Data.Common;

namespace App;

/// <summary>
/// The catalogue database client: the one connection, the two catalogue queries in the current
/// language, the flags telling whether the last query reached the database, and the catalogue offered
/// back from the JSON cache or, offline, rebuilt from the document folders on the device.
/// </summary>
/// <remarks>
/// One query at a time: every query holds <see cref="s_queryGate"/> from building its text until the
/// connection is closed again, so a refresh started while another runs waits on its worker thread for
/// the first to finish. <see cref="RefreshKitCache"/> and <see cref="RefreshDocumentCache"/> hold it over
/// the query and the cache write together, so the flag that the write reads, and the order in which
/// cache files are replaced, always belong to the same query. The query reads the language once it holds
/// the gate, so the last refresh to run uses the newest language.
/// </remarks>
public static partial class DBConnectionManager
{
    public const string SERVER_INTEGRATED_SECURITY = "False";
    /// <summary>Seconds to open the connection, unless the deployment settings give another value.</summary>
    public const int CONNECTION_TIMEOUT = 5;

    /// <summary>Seconds a query may run, unless the deployment settings give another value.</summary>
    public const int COMMAND_TIMEOUT = 5;

    /// <summary>
    /// Seconds a whole query may take, its login, command and every row read together, unless the
    /// deployment settings give another value: the two timeouts above bound each wait alone, so a server
    /// that sends its rows a byte at a time would otherwise hold the refresh as long as it likes.
    /// </summary>
    public const int QUERY_DEADLINE = 20;
    public const string DOCUMENT_TABLE_NAME = "Document";
    public const string KIT_TABLE_NAME = "Kit";

    static readonly object s_queryGate = new();

    // Guards the settings and the connection object only, so reading them never waits for a query.
    // Taken after s_queryGate where both are needed.
    static readonly object s_stateGate = new();
    static DatabaseSettings? s_settings;
    static DbConnection? s_connection;
    static bool s_connectionMade;
    static volatile bool s_connectionEstablished;
    static volatile bool s_noConnectionAndJSON;

    /// <summary>SQL Server host name or address (a deployment setting).</summary>
    public static string SERVER_IP_ADDRESS => Settings.Server;

    /// <summary>SQL Server database name (a deployment setting).</summary>
    public static string DATABASE_NAME => Settings.Database;

    /// <summary>SQL Server user name (a deployment setting).</summary>
    public static string DATABASE_USERNAME => Settings.User;

    /// <summary>SQL Server password (a deployment setting); its text form never shows the value.</summary>
    public static Secret DATABASE_PASSWORD => Settings.Password;

    /// <summary>
    /// The app's one database connection, made from the deployment settings on first use; null when the
    /// settings cannot make one (the queries then fail as if the database were out of reach).
    /// </summary>
    public static DbConnection? ConnectionString
    {
        get
        {
            lock (s_stateGate)
            {
                if (!s_connectionMade)
                {
                    s_connectionMade = true;
                    DatabaseSettings settings = s_settings ??= DeploymentSettings.Current.Database;
                    string? problem = settings.Problem();
                    s_connection = problem == null ? CatalogueDatabase.CreateConnection(settings, settings.ConnectTimeout) : null;
                    if (problem != null)
                        Platform.Log.Error("No catalogue database connection: " + problem);
                }
                return s_connection;
            }
        }
    }

    /// <summary>True after the last catalogue query read all its rows; false after one failed.</summary>
    public static bool ConnectionEstablished
    {
        get => s_connectionEstablished;
        internal set => s_connectionEstablished = value;
    }

    /// <summary>Set the first time the offline rebuild had to make up a record; never cleared during the run.</summary>
    public static bool NoConnectionAndJSON
    {
        get => s_noConnectionAndJSON;
        internal set => s_noConnectionAndJSON = value;
    }

    /// <summary>The database settings in use: the deployment's, unless <see cref="UseSettings"/> gave others.</summary>
    public static DatabaseSettings Settings
    {
        get
        {
            lock (s_stateGate)
                return s_settings ??= DeploymentSettings.Current.Database;
        }
    }

    /// <summary>
    /// Uses these database settings from now on (the embedded default or a host choosing its database).
    /// Waits for a running query to end; the next query opens the new connection.
    /// </summary>
    public static void UseSettings(DatabaseSettings inSettings)
    {
        lock (s_queryGate)
        lock (s_stateGate)
        {
            s_settings = inSettings;
            CatalogueDatabase.Release(s_connection);
            s_connection = null;
            s_connectionMade = false;
        }
    }

    /// <summary>
    /// The kit refresh worker's whole body: the kit query and, when it succeeded, the kit cache rewritten,
    /// as one step that no other query can interleave with.
    /// </summary>
    public static void RefreshKitCache()
    {
        lock (s_queryGate)
            WriteNewDataToJSON(RefreshKitInfoFromDB(), Constants.JSON_KITINFO);
    }

    /// <summary>The document refresh worker's whole body, like <see cref="RefreshKitCache"/>.</summary>
    public static void RefreshDocumentCache()
    {
        lock (s_queryGate)
            WriteNewDataToJSON(RefreshDocumentInfoFromDB(), Constants.JSON_DOCUMENTINFO);
    }

    /// <summary>Back to the start of a run (flags false, settings and connection forgotten), for tests.</summary>
    internal static void ResetForTests()
    {
        lock (s_queryGate)
        lock (s_stateGate)
        {
            CatalogueDatabase.Release(s_connection);
            s_connection = null;
            s_connectionMade = false;
            s_settings = null;
            s_connectionEstablished = false;
            s_cacheWriteFailed = 0;
            s_noConnectionAndJSON = false;
        }
    }
}
