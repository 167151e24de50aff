using System.Net;
using System.Net.Sockets;
using App.Tests.Catalogue;
using Demo;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// The catalogue scope (<see cref="AppStaticsScope"/>) plus, on demand, a real FTP server on 127.0.0.1 over a
/// folder of its own, set as the deployment's file server.
/// </summary>
sealed class DeliveryScope : AppStaticsScope
{
    public const string USER = "reader";
    public const string PASSWORD = "pages-and-more";

    readonly string _serverRoot = Path.Combine(Path.GetTempPath(), "kit-ftp-" + Guid.NewGuid().ToString("N"));
    LoopbackFtpServer? _server;

    /// <param name="inDataPath">A data folder that outlives the scope (see <see cref="AppTestScope"/>); a fresh one when null.</param>
    public DeliveryScope(string? inDataPath = null)
        : base(inDataPath)
    {
    }

    public string ServerRoot => _serverRoot;

    public LoopbackFtpServer Server => _server ??= StartServer();

    public IReadOnlyList<string> Errors => Log.TextsOf(LogLevel.Error);

    LoopbackFtpServer StartServer()
    {
        LoopbackFtpServer server = LoopbackFtpServer.Start(_serverRoot, USER, PASSWORD);
        UseFtp(server.Address, USER, PASSWORD);
        return server;
    }

    public void UseFtp(string inAddress, string inUser, string inPassword, bool inUseFtps = false, DeliverySettings? inDelivery = null)
    {
        DeploymentSettings.Use(new DeploymentSettings(
            new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = Path.Combine(DataPath, DatabaseSettings.DEFAULT_SQLITE_FILE) },
            new FtpSettings { Address = inAddress, User = inUser, Password = new Secret(inPassword), UseFtps = inUseFtps, IsGiven = true },
            null, inDelivery));
    }

    /// <summary>Keeps the file server and changes the delivery limits.</summary>
    public void UseDelivery(DeliverySettings inDelivery)
    {
        FtpSettings ftp = DeploymentSettings.Current.Ftp;
        UseFtp(ftp.Address, ftp.User, ftp.Password.Reveal(), ftp.UseFtps, inDelivery);
    }

    /// <summary>Writes a file of <paramref name="inLength"/> pseudo-random bytes on the server and returns them.</summary>
    public byte[] PutOnServer(string inRemotePath, int inLength, int inSeed = 1)
    {
        _ = Server;
        var bytes = new byte[inLength];
        new Random(inSeed).NextBytes(bytes);
        string path = Path.Combine(_serverRoot, inRemotePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string AddressWithNoServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "ftp://127.0.0.1:" + port + "/";
    }

    public override void Dispose()
    {
        _server?.Dispose();
        base.Dispose();
        try
        {
            Directory.Delete(_serverRoot, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
