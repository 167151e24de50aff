using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace App.Tests.Delivery;

/// <summary>
/// Debian's vsftpd on 127.0.0.1 (scripts/ensure-deps.sh installs it), serving a folder of its own
/// (readable by all, as the server reads it as an unprivileged user) to anonymous logins only, with an
/// optional limit on its sending rate; it can be killed part of the way through a transfer and
/// started again on the same port.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
sealed class VsftpdServer : IDisposable
{
    public const string PROGRAM = "/usr/sbin/vsftpd";
    public const string ANONYMOUS = "anonymous";

    readonly string _folder;
    readonly string _config;
    Process? _process;

    public VsftpdServer(int inMaxRateBytes = 0)
    {
        _folder = Path.Combine(Path.GetTempPath(), "kit-vsftpd-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(Path.Combine(_folder, "empty"));
        Directory.CreateDirectory(Root);
        foreach (string folder in new[] { _folder, Root })
            File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("755", 8));
        Port = FreePort();
        int passive = 40000 + Random.Shared.Next(0, 200) * 100;
        _config = Path.Combine(_folder, "vsftpd.conf");
        File.WriteAllLines(_config,
        [
            "listen=YES", "listen_address=127.0.0.1", "listen_port=" + Port, "background=NO",
            "anonymous_enable=YES", "anon_world_readable_only=NO", "local_enable=NO", "anon_root=" + Root, "no_anon_password=YES", "write_enable=NO",
            "pasv_enable=YES", "pasv_address=127.0.0.1", "pasv_min_port=" + passive, "pasv_max_port=" + (passive + 99),
            "seccomp_sandbox=NO", "secure_chroot_dir=" + Path.Combine(_folder, "empty"), 
            "xferlog_enable=NO", "anon_max_rate=" + inMaxRateBytes.ToString(CultureInfo.InvariantCulture),
        ]);
        Start();
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>Puts a file on the server, readable by all.</summary>
    public void Put(string inRemotePath, byte[] inContent)
    {
        string path = Path.Combine(Root, inRemotePath.TrimStart('/'));
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("755", 8));
        File.WriteAllBytes(path, inContent);
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("644", 8));
    }

    public int Port { get; }

    public string Address => "ftp://127.0.0.1:" + Port + "/";

    /// <summary>Starts the server (again) and waits until it accepts connections.</summary>
    public void Start()
    {
        if (!File.Exists(PROGRAM))
            throw new InvalidOperationException(PROGRAM + " is missing: run scripts/ensure-deps.sh");
        var start = new ProcessStartInfo(PROGRAM) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(_config);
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
                    throw new InvalidOperationException("vsftpd ended: " + _process.StandardError.ReadToEnd());
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("vsftpd did not start listening");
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
