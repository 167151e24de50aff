using System.Security.Cryptography.X509Certificates;
using App;
using App.Tests.Catalogue;
using TdsTestServer;

namespace App.Tests.SqlServer;

/// <summary>
/// The catalogue tests' fresh data folder and statics, plus a TDS test server on loopback serving a SQLite
/// file of the deployment schema, and the app's SQL Server settings pointing at it with its certificate
/// pinned. Disposing stops the server, which fails the test when the server met anything it cannot handle.
/// </summary>
internal sealed class SqlServerScope : IDisposable
{
    /// <summary>One certificate for the whole run: making an RSA key takes a moment.</summary>
    private static readonly Lazy<X509Certificate2> s_certificate = new(() => TestCertificate.Create("localhost"));

    public const string PASSWORD = "Kit-Reader-2026!";

    private TdsServer? _server;

    public SqlServerScope()
    {
        Statics = new AppStaticsScope();
        CertificateFile = TestCertificate.WritePublicPart(Certificate, Path.Combine(DataPath, "server.cer"));
    }

    public AppStaticsScope Statics { get; }
    public string DataPath => Statics.DataPath;
    public static X509Certificate2 Certificate => s_certificate.Value;
    public string CertificateFile { get; }

    /// <summary>The SQLite file the server serves (the SQLite provider reads the same one).</summary>
    public string DatabaseFile => Statics.DatabaseFile;

    public TdsServer Server => _server ?? throw new InvalidOperationException("no server started");

    /// <summary>Fills the served file with the deployment schema's tables and these rows.</summary>
    public void Rows(IEnumerable<TestCatalogue.Kit> inKits, IEnumerable<TestCatalogue.Document> inDocuments, string? inSchema = null)
    {
        TestCatalogue.Create(DatabaseFile, inKits, inDocuments, inSchema ?? CatalogueSchema.SqliteDdl);
    }

    /// <summary>A server for the file, with the run's certificate and the scope's password.</summary>
    public static TdsServer StartServer(string inSqliteFile, TdsFault inFault = TdsFault.None, Dictionary<string, SqlType>? inSchema = null,
        bool inCanEncrypt = true)
    {
        return TdsServer.Start(new TdsServerOptions
        {
            SqliteFile = inSqliteFile,
            Password = PASSWORD,
            Certificate = inCanEncrypt ? Certificate : null,
            Fault = inFault,
            Schema = inSchema ?? CatalogueSchema.Columns(),
        });
    }

    /// <summary>Starts the server (one a test) and points the app's catalogue at it.</summary>
    public TdsServer Start(TdsFault inFault = TdsFault.None, Dictionary<string, SqlType>? schema = null,
        Func<DatabaseSettings, DatabaseSettings>? inSettings = null, bool inCanEncrypt = true)
    {
        _server = StartServer(DatabaseFile, inFault, schema, inCanEncrypt);
        DatabaseSettings settings = Settings(_server, CertificateFile);
        DBConnectionManager.UseSettings(inSettings == null ? settings : inSettings(settings));
        return _server;
    }

    /// <summary>The settings a deployment of this server gives: encrypted, its certificate pinned, short timeouts.</summary>
    public static DatabaseSettings Settings(TdsServer inServer, string inCertificateFile) => new()
    {
        Provider = DatabaseProvider.SqlServer,
        Server = inServer.DataSource,
        Database = inServer.Options.Database,
        User = inServer.Options.User,
        Password = new Secret(PASSWORD),
        Encrypt = true,
        ServerCertificate = inCertificateFile,
        ConnectTimeout = 2,
        CommandTimeout = 2,
        IsGiven = true,
    };

    /// <summary>Points the catalogue at the served file directly, through the SQLite provider.</summary>
    public void UseSqlite() => Statics.UseSqlite(DatabaseFile);

    public void Dispose()
    {
        try
        {
            // Pooled connections to this server would outlive it.
            Microsoft.Data.SqlClient.SqlConnection.ClearAllPools();
            _server?.Dispose();
        }
        finally
        {
            Statics.Dispose();
        }
    }
}
