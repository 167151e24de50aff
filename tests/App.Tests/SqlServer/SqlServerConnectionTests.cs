/*
 * Checks how the app's connection settings behave against the test server, mainly whether a
 * connection is encrypted, trusted or refused. The theory starts the server with one setting
 * changed and refreshes the kit cache, which either succeeds or ends in one logged error before
 * any login. The other two tests cover the closing of pooled connections when the settings change
 * and the test server's own report of a message it cannot handle.
 */
using App;
using Engine;
using Microsoft.Data.SqlClient;
using TdsTestServer;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.SqlServer;

/// <summary>How the app's connection settings meet the server: encryption and the certificate check.</summary>
[Collection("App statics")]
public sealed class SqlServerConnectionTests : IDisposable
{
    private readonly SqlServerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    public enum Setup
    {
        CertificateNotTrusted,
        OtherCertificatePinned,
        TrustServerCertificate,
        /// <summary>
        /// The app does not ask for encryption but the server insists on it, and the connection
        /// still has to succeed.
        /// </summary>
        EncryptOffOnAServerThatRequiresIt,
        /// <summary>
        /// Made by starting the server without a certificate; the settings stay as they are and
        /// still demand encryption.
        /// </summary>
        ServerCannotEncrypt,
        PinnedFileMissing,
    }

    [Theory]
    [InlineData(Setup.CertificateNotTrusted, "certificate")]
    [InlineData(Setup.OtherCertificatePinned, "certificate")]
    [InlineData(Setup.TrustServerCertificate, null)]
    [InlineData(Setup.EncryptOffOnAServerThatRequiresIt, null)]
    [InlineData(Setup.ServerCannotEncrypt, "does not support encryption")]
    [InlineData(Setup.PinnedFileMissing, "certificate")]
    public void The_connection_is_encrypted_and_the_server_certificate_checked_unless_the_settings_say_otherwise(Setup inSetup, string? inError)
    {
        _scope.Rows([new Kit("K1", "Dinosaur", "恐龙", "", "")], []);
        // This certificate is also made for "localhost", so the host name matches and only the
        // comparison with the pinned file can tell the two apart.
        string other = inSetup == Setup.OtherCertificatePinned
            ? TestCertificate.WritePublicPart(TestCertificate.Create("localhost"), Path.Combine(_scope.DataPath, "other.cer"))
            : "";
        TdsServer server = _scope.Start(inCanEncrypt: inSetup != Setup.ServerCannotEncrypt, inSettings: s => inSetup switch
        {
            Setup.CertificateNotTrusted => s with { ServerCertificate = "" },
            Setup.OtherCertificatePinned => s with { ServerCertificate = other },
            Setup.TrustServerCertificate => s with { ServerCertificate = "", TrustServerCertificate = true },
            Setup.EncryptOffOnAServerThatRequiresIt => s with { Encrypt = false },
            Setup.PinnedFileMissing => s with { ServerCertificate = Path.Combine(_scope.DataPath, "missing.cer") },
            _ => s,
        });

        DBConnectionManager.RefreshKitCache();

        IReadOnlyList<string> errors = _scope.Statics.Lines(LogLevel.Error);
        // No expected error means the connection has to work, and the kit read back proves that a
        // query ran over it.
        if (inError == null)
        {
            Assert.True(DBConnectionManager.ConnectionEstablished, string.Join("\n", errors));
            Assert.Equal("K1", Assert.Single(DBConnectionManager.DownloadedKitInfos!).ID);
            return;
        }
        Assert.False(DBConnectionManager.ConnectionEstablished);
        Assert.Contains(inError, Assert.Single(errors));
        // The exchange ended before a login reached the server, so the password was not sent to a
        // server that failed the check.
        Assert.Equal(0, server.Logins);
        Assert.False(File.Exists(_scope.Statics.KitCachePath));
    }

    [Fact]
    public void Other_database_settings_close_the_pooled_connections_to_the_old_server()
    {
        _scope.Rows([new Kit("K1", "Dinosaur", "恐龙", "", "")], []);
        TdsServer server = _scope.Start();
        // The refresh is over, yet one session stays open on the server, because the client keeps
        // the connection in its pool.
        DBConnectionManager.RefreshKitCache();
        Assert.Equal(1, server.OpenSessions);

        _scope.UseSqlite();

        // The server notices a closed connection a little later and on its own threads, so the
        // test polls for up to 10 seconds. If the time runs out, the assertion after the loop
        // fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.OpenSessions > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.Equal(0, server.OpenSessions);
    }

    [Fact]
    public void A_message_the_test_server_does_not_handle_ends_the_exchange_at_once_and_names_its_type()
    {
        // Empty tables are enough, as the command is turned down for its message type before any
        // row matters.
        _scope.Rows([], []);
        TdsServer server = _scope.Start();
        using var connection = (SqlConnection)DBConnectionManager.ConnectionString!;
        connection.Open();
        using SqlCommand command = connection.CreateCommand();
        // A command with a parameter travels as a remote procedure call, which the app never sends.
        command.CommandText = "SELECT ID FROM Kit WHERE ID = @id";
        command.Parameters.AddWithValue("@id", "K1");

        Assert.ThrowsAny<SqlException>(() => command.ExecuteReader());

        // Disposing the scope fails a test whose server met something it cannot handle, so the
        // expected failure is taken out here first.
        Assert.Contains("Rpc (0x03)", Assert.Single(server.TakeFailures()));
    }
}
