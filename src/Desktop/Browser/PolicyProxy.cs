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
/// </summary>
public sealed class PolicyProxy : IDisposable
{
    const int MAX_HEAD = 32 * 1024;
    static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(15);
    static readonly byte[] s_refused = Encoding.ASCII.GetBytes("HTTP/1.1 403 Forbidden\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    static readonly byte[] s_unreachable = Encoding.ASCII.GetBytes("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    readonly TcpListener _listener;
    readonly Func<string, bool> _allows;
    readonly Thread _thread;
    readonly CancellationTokenSource _stopping = new();
    int _refusedCount;

    PolicyProxy(TcpListener listener, Func<string, bool> allows)
    {
        _listener = listener;
        _allows = allows;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Web view: proxy" };
        _thread.Start();
    }

    /// <summary>Starts the proxy on a free port of 127.0.0.1; <paramref name="allows"/> is asked for each address (from the proxy's threads).</summary>
    public static PolicyProxy Start(Func<string, bool> allows)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new PolicyProxy(listener, allows);
    }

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
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (head, rest) = await ReadHead(stream).ConfigureAwait(false);
                if (head == null) return;
                string[] lines = head.Split("\r\n");
                string[] request = lines[0].Split(' ');
                if (request.Length != 3)
                {
                    await stream.WriteAsync(s_refused, _stopping.Token).ConfigureAwait(false);
                    return;
                }
                if (request[0] == "CONNECT")
                    await Tunnel(stream, request[1], rest).ConfigureAwait(false);
                else
                    await Forward(stream, request, lines, rest).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Either side went away.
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

    async Task Tunnel(NetworkStream client, string authority, byte[] rest)
    {
        if (!Uri.TryCreate("https://" + authority + "/", UriKind.Absolute, out var uri) || uri.Authority.Length == 0)
        {
            await client.WriteAsync(s_refused, _stopping.Token).ConfigureAwait(false);
            return;
        }
        using var upstream = await Connect(client, uri).ConfigureAwait(false);
        if (upstream == null) return;
        var server = upstream.GetStream();
        await client.WriteAsync("HTTP/1.1 200 Connection Established\r\n\r\n"u8.ToArray(), _stopping.Token).ConfigureAwait(false);
        if (rest.Length > 0) await server.WriteAsync(rest, _stopping.Token).ConfigureAwait(false);
        var up = Copy(client, server);
        var down = Copy(server, client);
        await Task.WhenAny(up, down).ConfigureAwait(false);
    }

    async Task Forward(NetworkStream client, string[] request, string[] lines, byte[] rest)
    {
        if (!Uri.TryCreate(request[1], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !request[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            Refuse(request[1]);
            await client.WriteAsync(s_refused, _stopping.Token).ConfigureAwait(false);
            return;
        }
        using var upstream = await Connect(client, uri).ConfigureAwait(false);
        if (upstream == null) return;
        var head = new StringBuilder();
        head.Append(request[0]).Append(' ').Append(uri.PathAndQuery).Append(' ').Append(request[2]).Append("\r\n");
        foreach (string line in lines.Skip(1))
        {
            string name = line.Split(':', 2)[0].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Proxy-Connection", StringComparison.OrdinalIgnoreCase) ||
                name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase) || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            head.Append(line).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        var server = upstream.GetStream();
        await server.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), _stopping.Token).ConfigureAwait(false);
        if (rest.Length > 0) await server.WriteAsync(rest, _stopping.Token).ConfigureAwait(false);
        // A request body (a posted form) follows as the browser sends it.
        _ = Copy(client, server);

        var (responseHead, body) = await ReadHead(server).ConfigureAwait(false);
        if (responseHead == null) return;
        var answer = new StringBuilder();
        foreach (string line in responseHead.Split("\r\n"))
        {
            string name = line.Split(':', 2)[0].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase) ||
                name.Equals("Proxy-Connection", StringComparison.OrdinalIgnoreCase)) continue;
            answer.Append(line).Append("\r\n");
        }
        // The browser opens a new connection for its next request, so each one is checked.
        answer.Append("Connection: close\r\nProxy-Connection: close\r\n\r\n");
        await client.WriteAsync(Encoding.Latin1.GetBytes(answer.ToString()), _stopping.Token).ConfigureAwait(false);
        if (body.Length > 0) await client.WriteAsync(body, _stopping.Token).ConfigureAwait(false);
        await Copy(server, client).ConfigureAwait(false);
    }

    async Task Copy(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stopping.Token).ConfigureAwait(false)) > 0)
                await to.WriteAsync(buffer.AsMemory(0, n), _stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>Reads up to the blank line after a head (null when the stream ends first or the head is too long), and the bytes read after it.</summary>
    async Task<(string?, byte[])> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[MAX_HEAD];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), _stopping.Token).ConfigureAwait(false);
            if (n == 0) return (null, []);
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
