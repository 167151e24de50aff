using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests.Delivery;

/// <summary>
/// A small FTP server on 127.0.0.1 that behaves as told: it serves one file whole, trickles it a byte
/// at a time, stops answering after its greeting, reports a size of its choosing, cuts a transfer off
/// after some bytes, or refuses to continue one part of the way in. It speaks just enough of the
/// protocol for the app's client: login, TYPE, SIZE, EPSV/PASV, REST and RETR.
/// </summary>
public sealed class MisbehavingFtpServer : IDisposable
{
    public enum Behaviour
    {
        /// <summary>Answers every command and sends the file whole.</summary>
        Sound,

        /// <summary>Answers every command, then sends the file <see cref="TrickleBytes"/> at a time, one piece per <see cref="TrickleInterval"/>.</summary>
        Trickle,

        /// <summary>Sends its greeting and then nothing, whatever it is asked.</summary>
        StallAfterGreeting,
    }

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _clients = new();
    volatile byte[] _content;
    int _retrievals;
    readonly List<long> _restarts = new();

    public MisbehavingFtpServer(byte[] inContent)
    {
        _content = inContent;
        _listener.Start();
        _ = AcceptLoop();
    }

    volatile Behaviour _mode = Behaviour.Sound;

    public Behaviour Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public TimeSpan TrickleInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Bytes sent per <see cref="TrickleInterval"/> in <see cref="Behaviour.Trickle"/>.</summary>
    public int TrickleBytes { get; set; } = 1;

    /// <summary>The size SIZE reports; the file's length unless set.</summary>
    public long? ReportedSize { get; set; }

    /// <summary>How many RETR commands the server was sent.</summary>
    public int Retrievals => Volatile.Read(ref _retrievals);

    /// <summary>The file served; may be replaced between downloads.</summary>
    public byte[] Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>When set, the next transfer sends this many bytes and then drops its data connection (the setting then clears).</summary>
    public int? CutAfterBytes { get; set; }

    /// <summary>Refuses REST, as a server that cannot continue a transfer part of the way in.</summary>
    public bool RefuseRest { get; set; }

    /// <summary>Accepts REST and then refuses the RETR after it (451), as a server with restarts turned off does.</summary>
    public bool RefuseRetrAfterRest { get; set; }

    /// <summary>When set, every RETR is answered with this line (a refusal such as "451 ...").</summary>
    public string? RetrAnswer { get; set; }

    /// <summary>Refuses every login (530).</summary>
    public bool RefuseLogin { get; set; }

    /// <summary>Has no file: SIZE and RETR are answered 550.</summary>
    public bool Missing { get; set; }

    /// <summary>How the next cut transfer (<see cref="CutAfterBytes"/>) ends.</summary>
    public CutEnding CutHow { get; set; } = CutEnding.ResetWith426;

    public enum CutEnding
    {
        /// <summary>The data connection is reset and the server replies 426.</summary>
        ResetWith426,

        /// <summary>The data connection is closed in order, then the control connection, with no reply (a server that went away).</summary>
        CloseBoth,

        /// <summary>The data connection is closed in order and the control connection stays open and silent.</summary>
        CloseDataOnly,
    }

    /// <summary>The byte offsets of the REST commands it accepted, in order.</summary>
    public IReadOnlyList<long> Restarts
    {
        get
        {
            lock (_restarts)
                return _restarts.ToArray();
        }
    }

    public string Address => "ftp://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (_clients)
                _clients.Add(client);
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient inClient)
    {
        try
        {
            using NetworkStream stream = inClient.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            async Task Reply(string inLine) => await stream.WriteAsync(Encoding.ASCII.GetBytes(inLine + "\r\n"), _stop.Token);

            await Reply("220 test server ready");
            TcpListener? passive = null;
            long restart = 0;
            while (!_stop.IsCancellationRequested)
            {
                string? line = await reader.ReadLineAsync(_stop.Token);
                if (line == null)
                    return;
                if (Mode == Behaviour.StallAfterGreeting)
                    continue;
                string command = line.Split(' ')[0].ToUpperInvariant();
                string argument = line.Length > command.Length ? line.Substring(command.Length + 1) : "";
                switch (command)
                {
                    case "USER":
                        await Reply("331 password please");
                        break;
                    case "PASS":
                        await Reply(RefuseLogin ? "530 Login incorrect." : "230 logged in");
                        break;
                    case "TYPE":
                        await Reply("200 type set");
                        break;
                    case "PWD":
                        await Reply("257 \"/\"");
                        break;
                    case "SIZE" when Missing:
                        await Reply("550 " + argument + ": No such file or directory");
                        break;
                    case "SIZE":
                        await Reply("213 " + (ReportedSize ?? _content.Length).ToString(CultureInfo.InvariantCulture));
                        break;
                    case "EPSV":
                    case "PASV":
                        passive?.Stop();
                        passive = new TcpListener(IPAddress.Loopback, 0);
                        passive.Start();
                        int port = ((IPEndPoint)passive.LocalEndpoint).Port;
                        await Reply(command == "EPSV"
                            ? "229 Entering Extended Passive Mode (|||" + port + "|)"
                            : "227 Entering Passive Mode (127,0,0,1," + (port >> 8) + "," + (port & 255) + ")");
                        break;
                    case "REST":
                        if (RefuseRest)
                        {
                            await Reply("502 REST not implemented");
                            break;
                        }
                        restart = long.Parse(argument.Trim(), CultureInfo.InvariantCulture);
                        lock (_restarts)
                            _restarts.Add(restart);
                        await Reply("350 restarting at " + restart);
                        break;
                    case "RETR" when Missing:
                        Interlocked.Increment(ref _retrievals);
                        await Reply("550 " + argument + ": No such file or directory");
                        break;
                    case "RETR" when RetrAnswer != null:
                        Interlocked.Increment(ref _retrievals);
                        await Reply(RetrAnswer);
                        break;
                    case "RETR" when RefuseRetrAfterRest && restart > 0:
                        Interlocked.Increment(ref _retrievals);
                        restart = 0;
                        await Reply("451 Restart not permitted");
                        break;
                    case "RETR":
                        Interlocked.Increment(ref _retrievals);
                        if (passive == null)
                        {
                            await Reply("425 no data connection");
                            break;
                        }
                        using (TcpClient data = await passive.AcceptTcpClientAsync(_stop.Token))
                        {
                            await Reply("150 sending " + argument);
                            NetworkStream dataStream = data.GetStream();
                            byte[] content = _content;
                            int from = (int)Math.Min(restart, content.Length);
                            restart = 0;
                            int? cut = CutAfterBytes;
                            CutAfterBytes = null;
                            int end = cut is { } c ? Math.Min(content.Length, from + c) : content.Length;
                            if (Mode == Behaviour.Trickle)
                            {
                                for (int at = from; at < end; at += TrickleBytes)
                                {
                                    await dataStream.WriteAsync(content.AsMemory(at, Math.Min(TrickleBytes, end - at)), _stop.Token);
                                    await Task.Delay(TrickleInterval, _stop.Token);
                                }
                            }
                            else
                            {
                                await dataStream.WriteAsync(content.AsMemory(from, end - from), _stop.Token);
                            }
                            if (cut != null && CutHow == CutEnding.CloseBoth)
                            {
                                // The server goes away part of the way: both connections closed in order, no reply.
                                data.Close();
                                passive.Stop();
                                return;
                            }
                            if (cut != null && CutHow == CutEnding.CloseDataOnly)
                            {
                                // The data connection ends early and the server says nothing more.
                                data.Close();
                                passive.Stop();
                                passive = null;
                                break;
                            }
                            if (cut != null)
                            {
                                // The connection is lost part of the way: the data connection drops mid-file.
                                data.Client.LingerState = new LingerOption(true, 0);
                                data.Close();
                                passive.Stop();
                                passive = null;
                                await Reply("426 connection closed; transfer aborted");
                                break;
                            }
                        }
                        passive.Stop();
                        passive = null;
                        await Reply("226 transfer complete");
                        break;
                    case "QUIT":
                        await Reply("221 bye");
                        return;
                    default:
                        await Reply("502 not implemented");
                        break;
                }
            }
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            inClient.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (TcpClient client in _clients)
                client.Dispose();
        }
    }
}
