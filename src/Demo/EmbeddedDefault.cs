using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Demo;

/// <summary>
/// The embedded default content, running: a SQLite catalogue file, a loopback FTP server offering the
/// document packages and a loopback HTTP server offering the kit pictures, video and survey pages. All
/// of it listens on 127.0.0.1 only, on free ports, and stops with <see cref="Dispose"/>.
/// </summary>
public sealed class EmbeddedDefault : IDisposable
{
    /// <summary>The FTP user name of the embedded file server.</summary>
    public const string FTP_USER = "kitcompanion";

    readonly LoopbackFtpServer _ftp;
    readonly LoopbackHttpServer _http;
    readonly InstanceCatalogue _catalogue;
    int _disposed;

    EmbeddedDefault(ContentStore store, InstanceCatalogue catalogue, LoopbackHttpServer http, LoopbackFtpServer ftp, string ftpPassword, TimeSpan startDuration)
    {
        Store = store;
        _catalogue = catalogue;
        _http = http;
        _ftp = ftp;
        FtpPassword = ftpPassword;
        Web = new DemoWebAddresses(http.Address);
        StartDuration = startDuration;
    }

    /// <summary>The generated content on disk.</summary>
    public ContentStore Store { get; }

    /// <summary>Full path of this instance's SQLite catalogue file (each running instance has its own).</summary>
    public string CatalogueFile => _catalogue.FilePath;

    /// <summary>The FTP server's base address, "ftp://127.0.0.1:PORT/".</summary>
    public string FtpAddress => _ftp.Address;

    public int FtpPort => _ftp.Port;

    public string FtpUserName => _ftp.UserName;

    /// <summary>The FTP password, made afresh for every start; hand it to the FTP client, never to the log.</summary>
    public string FtpPassword { get; }

    /// <summary>The HTTP server's base address, "http://127.0.0.1:PORT/".</summary>
    public string HttpAddress => _http.Address;

    public int HttpPort => _http.Port;

    /// <summary>The web addresses the catalogue points at.</summary>
    public DemoWebAddresses Web { get; }

    /// <summary>How long the start took, generating included.</summary>
    public TimeSpan StartDuration { get; }

    /// <summary>The HTTP server (the survey answers posted to it are in its <see cref="LoopbackHttpServer.Posts"/>).</summary>
    public LoopbackHttpServer HttpServer => _http;

    /// <summary>Test access to the FTP server (downloads counted, transfers cut off).</summary>
    public LoopbackFtpServer FtpServer => _ftp;

    /// <summary>
    /// Generates the content in <paramref name="dataPath"/> when it is missing or out of date (reused
    /// otherwise), writes the catalogue file and starts both servers.
    /// </summary>
    public static EmbeddedDefault Start(string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        var clock = Stopwatch.StartNew();
        ContentStore store = ContentStore.Open(dataPath);
        LoopbackHttpServer? http = null;
        LoopbackFtpServer? ftp = null;
        InstanceCatalogue catalogue = InstanceCatalogue.Claim(store.Root);
        try
        {
            http = LoopbackHttpServer.Start(address => DemoWebPages.Routes(new DemoWebAddresses(address), store.PictureFolder));
            // The addresses hold the HTTP port of this run, so the catalogue is written on every start (it is
            // small), into a file of this instance's own: another instance on the same data folder keeps its own.
            Demo.CatalogueFile.Write(catalogue.FilePath, new DemoWebAddresses(http.Address));
            string password = NewPassword();
            ftp = LoopbackFtpServer.Start(store.PackageRoot, FTP_USER, password);
            return new EmbeddedDefault(store, catalogue, http, ftp, password, clock.Elapsed);
        }
        catch
        {
            ftp?.Dispose();
            http?.Dispose();
            catalogue.Dispose();
            throw;
        }
    }

    /// <summary>One line for the log: where everything is, without the password.</summary>
    public override string ToString() =>
        "catalogue " + CatalogueFile + ", FTP " + FtpAddress + " (user " + FtpUserName + "), web " + HttpAddress
        + ", content " + (Store.Generated ? "generated" : "reused") + ", started in "
        + StartDuration.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Stops both servers and removes this instance's catalogue; the content stays on disk for the next start.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _ftp.Dispose();
        _http.Dispose();
        _catalogue.Dispose();
    }

    // Nothing outside this process can reach the servers, but the login is still not a fixed value.
    static string NewPassword() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
}
