using System.Data.Common;
using Microsoft.Data.SqlClient;
using Microsoft.Data.Sqlite;

namespace App;

/// <summary>Makes the catalogue's database connection from its deployment settings.</summary>
public static class CatalogueDatabase
{
    /// <summary>
    /// A closed connection for the settings. The connection text is made by the client's own builder,
    /// so no setting can add options of its own. SQL Server: user name and password (integrated security
    /// off), the given connection timeout, the server's certificate checked (or pinned to a file) unless the
    /// settings trust it, and no pause of the pool after a failed open. SQLite: the file opened read-only, without pooling, so every
    /// query opens the file afresh.
    /// </summary>
    public static DbConnection CreateConnection(DatabaseSettings inSettings, int inConnectionTimeoutSeconds)
    {
        if (inSettings.Provider == DatabaseProvider.SqlServer)
        {
            var builder = new SqlConnectionStringBuilder
            {
                DataSource = inSettings.Server,
                InitialCatalog = inSettings.Database,
                UserID = inSettings.User,
                Password = inSettings.Password.Reveal(),
                IntegratedSecurity = false,
                PersistSecurityInfo = false,
                ConnectTimeout = inConnectionTimeoutSeconds,
                Encrypt = inSettings.Encrypt ? SqlConnectionEncryptOption.Mandatory : SqlConnectionEncryptOption.Optional,
                TrustServerCertificate = inSettings.TrustServerCertificate,
                ServerCertificate = inSettings.ServerCertificate,
                HostNameInCertificate = inSettings.HostNameInCertificate,
                ApplicationName = "KitCompanion",
                // After a failed open the pool would otherwise answer every open for seconds (up to a minute)
                // with that old error without trying, so a refresh after the network came back would fail unseen.
                PoolBlockingPeriod = PoolBlockingPeriod.NeverBlock,
            };
            return new SqlConnection(builder.ConnectionString);
        }

        var sqlite = new SqliteConnectionStringBuilder
        {
            DataSource = inSettings.SqliteFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = inConnectionTimeoutSeconds,
        };
        return new SqliteConnection(sqlite.ConnectionString);
    }

    /// <summary>
    /// Closes a connection that is no longer wanted; for SQL Server also the pooled connections behind it,
    /// which would otherwise stay open to the old server for minutes.
    /// </summary>
    public static void Release(DbConnection? inConnection)
    {
        if (inConnection is SqlConnection sql)
            SqlConnection.ClearPool(sql);
        inConnection?.Dispose();
    }

    /// <summary>
    /// Breaks off a query that is still waiting, from another thread: the connection's link to the server
    /// is closed under it, so the query's wait ends with an error at once. The connection object stays
    /// usable for the next query, which opens a new link.
    /// </summary>
    public static void BreakOff(DbConnection inConnection)
    {
        try
        {
            if (inConnection is SqlConnection sql)
                SqlConnection.ClearPool(sql);
            inConnection.Close();
        }
        catch (Exception e) when (e is InvalidOperationException or DbException or ObjectDisposedException or NullReferenceException)
        {
            // The query ended meanwhile, or is failing already; it reports its own error.
        }
    }

    /// <summary>Whether the reader's values come in SQLite's forms (integers for booleans, 64-bit integers).</summary>
    public static bool IsSqlite(DbDataReader inReader) => inReader is SqliteDataReader;
}
