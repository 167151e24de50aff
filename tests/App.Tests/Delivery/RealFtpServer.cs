using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace App.Tests.Delivery;

/// <summary>
/// A real FTP server from Debian (scripts/ensure-deps.sh installs proftpd; vsftpd, which Debian does
/// not install beside it, is run the same way where it is the one installed) on 127.0.0.1,
/// serving a folder of its own (readable by all, as the server reads it as an unprivileged user) to
/// anonymous logins only, with an optional limit on its sending rate, and for proftpd with restarts
/// optionally turned off; it can be killed part of the way through a transfer and started again on
/// the same port.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RealFtpServer : IDisposable
{
    public enum Kind
    {
        Vsftpd,
        Proftpd,
    }

    public const string ANONYMOUS = "anonymous";

    static readonly UnixFileMode s_readableByAll = (UnixFileMode)Convert.ToInt32("755", 8);

    readonly Kind _kind;
    readonly string _folder;
    readonly string _config;
    Process? _process;

    /// <param name="inKind">Which server.</param>
    /// <param name="inMaxRateBytes">The most bytes a second it sends (0: no limit).</param>
    /// <param name="inRestarts">Whether it continues a transfer part of the way in (proftpd only; vsftpd always does).</param>
    public RealFtpServer(Kind inKind, int inMaxRateBytes = 0, bool inRestarts = true)
    {
        _kind = inKind;
        _folder = Path.Combine(Path.GetTempPath(), "kit-ftpd-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(Path.Combine(_folder, "empty"));
        Directory.CreateDirectory(Root);
        foreach (string folder in new[] { _folder, Root })
            File.SetUnixFileMode(folder, s_readableByAll);
        Port = FreePort();
        int passive = 40000 + Random.Shared.Next(0, 200) * 100;
        _config = Path.Combine(_folder, "server.conf");
        string[] lines = inKind == Kind.Vsftpd
            ?
            [
                "listen=YES", "listen_address=127.0.0.1", "listen_port=" + Port, "background=NO",
                "anonymous_enable=YES", "anon_world_readable_only=NO", "local_enable=NO", "anon_root=" + Root, "no_anon_password=YES", "write_enable=NO",
                "pasv_enable=YES", "pasv_address=127.0.0.1", "pasv_min_port=" + passive, "pasv_max_port=" + (passive + 99),
                "seccomp_sandbox=NO", "secure_chroot_dir=" + Path.Combine(_folder, "empty"),
                "xferlog_enable=NO", "anon_max_rate=" + inMaxRateBytes.ToString(CultureInfo.InvariantCulture),
            ]
            :
            [
                "ServerType standalone", "DefaultAddress 127.0.0.1", "Port " + Port, "UseIPv6 off", "User nobody", "Group nogroup",
                "PidFile " + Path.Combine(_folder, "proftpd.pid"), "ScoreboardFile " + Path.Combine(_folder, "proftpd.scoreboard"),
                "DelayTable none", "WtmpLog off", "UseReverseDNS off", "UseFtpUsers off",
                "PassivePorts " + passive + " " + (passive + 99), "AllowRetrieveRestart " + (inRestarts ? "on" : "off"),
                inMaxRateBytes > 0 ? "TransferRate RETR " + (inMaxRateBytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) : "",
                "<Anonymous " + Root + ">", "User nobody", "Group nogroup", "UserAlias anonymous nobody", "RequireValidShell off",
                "<Limit WRITE>", "DenyAll", "</Limit>", "</Anonymous>",
            ];
        File.WriteAllLines(_config, lines);
        try
        {
            Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    public int Port { get; }

    public string Address => "ftp://127.0.0.1:" + Port + "/";

    string Program => _kind == Kind.Vsftpd ? "/usr/sbin/vsftpd" : "/usr/sbin/proftpd";

    /// <summary>Puts a file on the server, readable by all.</summary>
    public void Put(string inRemotePath, byte[] inContent)
    {
        string path = Path.Combine(Root, inRemotePath.TrimStart('/'));
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, s_readableByAll);
        File.WriteAllBytes(path, inContent);
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("644", 8));
    }

    /// <summary>Starts the server (again) and waits until it accepts connections.</summary>
    public void Start()
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException(Program + " is missing: run scripts/ensure-deps.sh");
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in _kind == Kind.Vsftpd ? new[] { _config } : ["-n", "-q", "-c", _config])
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                if (_process.HasExited)
                    throw new InvalidOperationException(Program + " ended: " + _process.StandardError.ReadToEnd() + _process.StandardOutput.ReadToEnd());
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException(Program + " did not start listening");
    }

    /// <summary>Kills the server and every session it started, as a server that goes away does.</summary>
    public void Kill()
    {
        if (_process == null)
            return;
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _process = null;
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
