/*
 * Runs the catalogue database code against the real SQL Server client, without a server. One test
 * points the settings at a loopback port nobody listens on and checks that a cache refresh logs
 * the failure once and leaves the cache file as it was. The other two check how settings become a
 * connection: odd values must stay plain values, and incomplete settings must stop the query
 * early. The connection manager is static, so each test works inside a scope that is disposed
 * after it.
 */
using System.Net;
using System.Net.Sockets;
using App;
using Engine;

namespace App.Tests.Catalogue;

/// <summary>The SQL Server client for real, as far as this machine allows: a loopback port where nothing listens.</summary>
[Collection("App statics")]
public sealed class SqlServerClientTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static int FreeLoopbackPort()
    {
        // Port 0 lets the system choose an unused port, whose number can be read only after Start.
        // Stopping the listener frees it again, so a connection there finds no one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void Server_not_listening_is_one_database_error_and_the_cache_is_untouched()
    {
        const string password = "s3cret-Passw0rd";
        DBConnectionManager.UseSettings(new DatabaseSettings
        {
            Provider = DatabaseProvider.SqlServer,
            Server = "127.0.0.1," + FreeLoopbackPort(),
            Database = "Catalogue",
            User = "reader",
            Password = new Secret(password),
            // The shortest wait the settings allow: nothing answers on the port.
            ConnectTimeout = 1,
            IsGiven = true,
        });
        byte[] cacheBefore = "{\"Items\":[{\"ID\":\"K1\"}]}"u8.ToArray();
        File.WriteAllBytes(_scope.KitCachePath, cacheBefore);
        // Starts as true so that the False asserted below can only come from the refresh.
        DBConnectionManager.ConnectionEstablished = true;

        DBConnectionManager.RefreshKitCache();

        Assert.False(DBConnectionManager.ConnectionEstablished);
        string error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Contains("SqlException", error);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains(password));
        Assert.Equal(System.Data.ConnectionState.Closed, DBConnectionManager.ConnectionString!.State);
        Assert.Equal(cacheBefore, File.ReadAllBytes(_scope.KitCachePath));
    }

    [Fact]
    public void Connection_is_made_by_the_clients_builder_so_settings_cannot_add_options()
    {
        // The connection is built but not opened, so no server is needed.
        var connection = CatalogueDatabase.CreateConnection(new DatabaseSettings
        {
            Provider = DatabaseProvider.SqlServer,
            Server = "127.0.0.1;Integrated Security=true",
            Database = "Catalogue",
            User = "reader;Trusted_Connection=yes",
            Password = new Secret("p;Encrypt=false"),
        }, DBConnectionManager.CONNECTION_TIMEOUT);

        var parsed = new Microsoft.Data.SqlClient.SqlConnectionStringBuilder(connection.ConnectionString);
        Assert.False(parsed.IntegratedSecurity);
        Assert.Equal("127.0.0.1;Integrated Security=true", parsed.DataSource);
        Assert.Equal("reader;Trusted_Connection=yes", parsed.UserID);
        Assert.Equal(Microsoft.Data.SqlClient.SqlConnectionEncryptOption.Mandatory, parsed.Encrypt);
        // The SQL client's own default is 15 seconds, so 5 shows that a timeout was passed on.
        Assert.Equal(5, parsed.ConnectTimeout);
    }

    [Fact]
    public void Incomplete_sql_server_settings_fail_the_query_without_connecting()
    {
        // Database, User and Password are left out, and the expected message names exactly these
        // three.
        DBConnectionManager.UseSettings(new DatabaseSettings { Provider = DatabaseProvider.SqlServer, Server = "127.0.0.1", IsGiven = true });
        DBConnectionManager.ConnectionEstablished = true;

        Assert.Empty(DBConnectionManager.RefreshDocumentInfoFromDB());

        Assert.False(DBConnectionManager.ConnectionEstablished);
        Assert.Null(DBConnectionManager.ConnectionString);
        IReadOnlyList<string> errors = _scope.Lines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("SQL Server settings missing: database, user, password"));
    }
}
