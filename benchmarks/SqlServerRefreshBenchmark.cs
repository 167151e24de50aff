using App;
using BenchmarkDotNet.Attributes;
using Engine;
using TdsTestServer;

namespace Benchmarks;

/// <summary>
/// A document refresh of 10,000 rows (query, cache write, registry) through the SQL Server provider, the
/// real client encrypted against the TDS test server on loopback, against the same refresh of the same rows
/// through the SQLite provider, in the same run. The ratio is what the protocol (framing, TLS, the server
/// reading SQLite in turn) adds; there is no target.
/// </summary>
public class SqlServerRefreshBenchmark
{
    private const int Documents = CatalogueRefreshBenchmark.Documents;

    private HeadlessHost _host = null!;
    private TdsServer _server = null!;
    private DatabaseSettings _sqlServer = null!, _sqlite = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ProcessState.ResetForTests();
        Platform.Use(_host.Services);
        string database = Path.Combine(_host.DataPath, "benchmark.sqlite");
        CatalogueRefreshBenchmark.CreateCatalogue(database);
        var certificate = TestCertificate.Create();
        string certificateFile = TestCertificate.WritePublicPart(certificate, Path.Combine(_host.DataPath, "server.cer"));
        _server = TdsServer.Start(new TdsServerOptions { SqliteFile = database, Certificate = certificate });
        _sqlServer = new DatabaseSettings
        {
            Provider = DatabaseProvider.SqlServer,
            Server = _server.DataSource,
            Database = _server.Options.Database,
            User = _server.Options.User,
            Password = new Secret(_server.Options.Password),
            ServerCertificate = certificateFile,
            IsGiven = true,
        };
        _sqlite = new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = database, IsGiven = true };
        if (Refresh(_sqlServer) != Documents || Refresh(_sqlite) != Documents)
            throw new InvalidOperationException("a refresh did not read every document");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Microsoft.Data.SqlClient.SqlConnection.ClearAllPools();
        _server.Dispose();
        ProcessState.ResetForTests();
        _host.Dispose();
    }

    private int Refresh(DatabaseSettings inSettings)
    {
        _host.Log.ClearCapture();
        DBConnectionManager.UseSettings(inSettings);
        DBConnectionManager.RefreshDocumentCache();
        DocumentManager.LoadNewDocumentsAfterRefreshing();
        if (!DBConnectionManager.ConnectionEstablished)
            throw new InvalidOperationException("the refresh failed: " + string.Join("; ", _host.Log.TextsOf(LogLevel.Error)));
        return DocumentManager.allDocumentsInfo.Count;
    }

    [Benchmark(Description = "refresh of 10,000 documents through SQL Server (TLS, loopback test server)")]
    public int ThroughSqlServer() => Refresh(_sqlServer);

    [Benchmark(Baseline = true, Description = "the same refresh through SQLite (no target)")]
    public int ThroughSqlite() => Refresh(_sqlite);
}
