using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Desktop.Browser;

/// <summary>
/// The browser's only way out: a small HTTP proxy on loopback that every connection of the browser
/// goes through (the browser is started with it as its proxy, loopback included). A plain request is
/// forwarded only when the policy allows its address, and a tunnel (https, and every WebSocket) only
/// when the policy allows https to that host and port; anything else is answered "403" and no
/// connection is opened. So a request that slips past the page's request interception (a WebSocket,
/// a preconnect, a frame of another site, a worker) still reaches no socket the catalogue does not
/// name. A host name that resolves to this machine is refused unless the address itself is loopback.
/// Each forwarded request gets a connection of its own, closed after the answer.
/// The proxy keeps itself whole against the other processes of the machine: only the app's browser
/// may use it (<see cref="ProxyPeers"/>); a request head must arrive whole within
/// <see cref="ProxyLimits.HeadTimeout"/> and a connection with no traffic either way is closed after
/// <see cref="ProxyLimits.IdleTimeout"/>; beyond <see cref="ProxyLimits.MaxConnections"/> open
/// connections a new one is closed at once. Request heads are read strictly (<see cref="ProxyRequestHead"/>):
/// one that is malformed is answered "400" and goes nowhere. Hop-by-hop headers are never passed on.
/// </summary>
public sealed class PolicyProxy : IDisposable
{
    static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(15);
    static readonly byte[] s_refused = Encoding.ASCII.GetBytes("HTTP/1.1 403 Forbidden\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    static readonly byte[] s_malformed = Encoding.ASCII.GetBytes("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    static readonly byte[] s_unreachable = Encoding.ASCII.GetBytes("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    readonly TcpListener _listener;
    readonly Func<string, bool> _allows;
    readonly ProxyPeers _peers;
    readonly ProxyLimits _limits;
    readonly Thread _thread;
    readonly CancellationTokenSource _stopping = new();
    int _refusedCount;
    int _open;
    int _turnedAway;

    PolicyProxy(TcpListener listener, Func<string, bool> allows, ProxyPeers peers, ProxyLimits limits)
    {
        _listener = listener;
        _allows = allows;
        _peers = peers;
        _limits = limits;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Web view: proxy" };
        _thread.Start();
    }

    /// <summary>
    /// Starts the proxy on a free port of 127.0.0.1. <paramref name="allows"/> is asked for each address
    /// (from the proxy's threads), and refuses what it does not know; <paramref name="peers"/> says which
    /// local processes may connect at all.
    /// </summary>
    public static PolicyProxy Start(Func<string, bool> allows, ProxyPeers peers, ProxyLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(allows);
        ArgumentNullException.ThrowIfNull(peers);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        return new PolicyProxy(listener, allows, peers, limits ?? new ProxyLimits());
    }

    /// <summary>Connections open now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Connections closed at once: beyond the cap, or from a process that is not the browser.</summary>
    public int TurnedAway => Volatile.Read(ref _turnedAway);

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", as the browser's proxy switch takes it.</summary>
    public string Address => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Connections refused so far.</summary>
    public int RefusedCount => Volatile.Read(ref _refusedCount);

    /// <summary>Raised on a proxy thread with the address of each refused connection.</summary>
    public event Action<string>? Refused;

    void AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) when (!_stopping.IsCancellationRequested)
            {
                // Out of descriptors or the like: the loop goes on once some are free again.
                Thread.Sleep(10);
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            if (Interlocked.Increment(ref _open) > _limits.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                Interlocked.Increment(ref _turnedAway);
                client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        using (var idle = new IdleWatch(_limits.IdleTimeout, _stopping.Token))
        {
            try
            {
                var stream = client.GetStream();
                // Checked first, so no other process can hold a connection (and a place below the cap) at all.
                if (!_peers.Passes((IPEndPoint)client.Client.RemoteEndPoint!, Port))
                {
                    Interlocked.Increment(ref _turnedAway);
                    client.LingerState = new LingerOption(true, 0);
                    return;
                }
                string? head;
                byte[] rest;
                using (var headTime = CancellationTokenSource.CreateLinkedTokenSource(idle.Token))
                {
                    headTime.CancelAfter(_limits.HeadTimeout);
                    (head, rest) = await ReadHead(stream, idle, headTime.Token).ConfigureAwait(false);
                }
                if (head == null) return;
                var request = ProxyRequestHead.Parse(head);
                if (request == null)
                {
                    await stream.WriteAsync(s_malformed, idle.Token).ConfigureAwait(false);
                    return;
                }
                if (request.Method == "CONNECT")
                    await Tunnel(stream, request.Target, rest, idle).ConfigureAwait(false);
                else
                    await Forward(stream, request, rest, idle).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Either side went away, or the connection idled past its time.
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        }
    }

    /// <summary>Whether the address may be reached, and by which endpoint; null when refused.</summary>
    async Task<TcpClient?> Open(string address, string host, int port)
    {
        if (!_allows(address))
        {
            Refuse(address);
            return null;
        }
        IPAddress[] addresses;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) addresses = [literal];
        else
        {
            try { addresses = await Dns.GetHostAddressesAsync(host, _stopping.Token).ConfigureAwait(false); }
            catch (SocketException) { return null; }
            // A name of the catalogue that leads to this machine would reach its other services.
            if (addresses.Any(IPAddress.IsLoopback))
            {
                Refuse(address);
                return null;
            }
        }
        var upstream = new TcpClient(addresses.Length > 0 ? addresses[0].AddressFamily : AddressFamily.InterNetwork);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            timeout.CancelAfter(s_connectTimeout);
            await upstream.ConnectAsync(addresses, port, timeout.Token).ConfigureAwait(false);
            return upstream;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            upstream.Dispose();
            return null;
        }
    }

    /// <summary>The connection to the address, or none, with the browser told why ("403" when refused, "502" when unreachable).</summary>
    async Task<TcpClient?> Connect(NetworkStream client, Uri uri)
    {
        var upstream = await Open(uri.AbsoluteUri, uri.Host, uri.Port).ConfigureAwait(false);
        if (upstream == null) await client.WriteAsync(_allows(uri.AbsoluteUri) ? s_unreachable : s_refused, _stopping.Token).ConfigureAwait(false);
        return upstream;
    }

    void Refuse(string address)
    {
        Interlocked.Increment(ref _refusedCount);
        Refused?.Invoke(address);
    }

    async Task Tunnel(NetworkStream client, string authority, byte[] rest, IdleWatch idle)
    {
        if (!Uri.TryCreate("https://" + authority + "/", UriKind.Absolute, out var uri) || uri.Authority.Length == 0)
        {
            await client.WriteAsync(s_refused, idle.Token).ConfigureAwait(false);
            return;
        }
        using var upstream = await Connect(client, uri).ConfigureAwait(false);
        if (upstream == null) return;
        var server = upstream.GetStream();
        await client.WriteAsync("HTTP/1.1 200 Connection Established\r\n\r\n"u8.ToArray(), idle.Token).ConfigureAwait(false);
        if (rest.Length > 0) await server.WriteAsync(rest, idle.Token).ConfigureAwait(false);
        var up = Copy(client, server, idle);
        var down = Copy(server, client, idle);
        await Task.WhenAny(up, down).ConfigureAwait(false);
    }

    async Task Forward(NetworkStream client, ProxyRequestHead request, byte[] rest, IdleWatch idle)
    {
        if (!Uri.TryCreate(request.Target, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !request.HostMatches(uri))
        {
            Refuse(request.Target);
            await client.WriteAsync(s_refused, idle.Token).ConfigureAwait(false);
            return;
        }
        using var upstream = await Connect(client, uri).ConfigureAwait(false);
        if (upstream == null) return;
        var head = new StringBuilder();
        head.Append(request.Method).Append(' ').Append(uri.PathAndQuery).Append(' ').Append(request.Version).Append("\r\n");
        foreach (var (name, value) in request.EndToEndHeaders())
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        var server = upstream.GetStream();
        await server.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), idle.Token).ConfigureAwait(false);
        if (rest.Length > 0) await server.WriteAsync(rest, idle.Token).ConfigureAwait(false);
        // A request body (a posted form) follows as the browser sends it.
        _ = Copy(client, server, idle);

        var (responseHead, body) = await ReadHead(server, idle, idle.Token).ConfigureAwait(false);
        if (responseHead == null) return;
        var response = ProxyRequestHead.ParseResponse(responseHead);
        if (response == null)
        {
            await client.WriteAsync(s_unreachable, idle.Token).ConfigureAwait(false);
            return;
        }
        var answer = new StringBuilder();
        answer.Append(response.StatusLine).Append("\r\n");
        foreach (var (name, value) in response.EndToEndHeaders())
            answer.Append(name).Append(": ").Append(value).Append("\r\n");
        // The browser opens a new connection for its next request, so each one is checked.
        answer.Append("Connection: close\r\nProxy-Connection: close\r\n\r\n");
        await client.WriteAsync(Encoding.Latin1.GetBytes(answer.ToString()), idle.Token).ConfigureAwait(false);
        if (body.Length > 0) await client.WriteAsync(body, idle.Token).ConfigureAwait(false);
        await Copy(server, client, idle).ConfigureAwait(false);
    }

    static async Task Copy(NetworkStream from, NetworkStream to, IdleWatch idle)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.Touch();
                await to.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>Reads up to the blank line after a head (null when the stream ends first or the head is too long), and the bytes read after it.</summary>
    static async Task<(string?, byte[])> ReadHead(NetworkStream stream, IdleWatch idle, CancellationToken inToken)
    {
        var buffer = new byte[ProxyRequestHead.MAX_HEAD];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), inToken).ConfigureAwait(false);
            if (n == 0) return (null, []);
            idle.Touch();
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return (Encoding.Latin1.GetString(buffer, 0, end), buffer[(end + 4)..length]);
        }
        return (null, []);
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(2));
        _stopping.Dispose();
    }
}

/// <summary>The proxy's bounds on what connections may hold of it.</summary>
public sealed record ProxyLimits
{
    /// <summary>Open connections at most; the browser keeps some dozens at the most.</summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>The time a connection has to send its whole request head.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The time a connection may pass with no byte either way before it is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);
}

/// <summary>A connection's idle timer: cancelled once no traffic has passed for the time given.</summary>
sealed class IdleWatch : IDisposable
{
    readonly CancellationTokenSource _source;
    readonly TimeSpan _limit;

    public IdleWatch(TimeSpan inLimit, CancellationToken inStopping)
    {
        _limit = inLimit;
        _source = CancellationTokenSource.CreateLinkedTokenSource(inStopping);
        _source.CancelAfter(inLimit);
    }

    public CancellationToken Token => _source.Token;

    /// <summary>Traffic passed: the connection has its whole idle time again.</summary>
    public void Touch()
    {
        try { _source.CancelAfter(_limit); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _source.Dispose();
}
