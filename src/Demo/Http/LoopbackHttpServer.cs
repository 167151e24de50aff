using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Demo;

/// <summary>
/// A small HTTP/1.1 server on a free port of 127.0.0.1 that serves fixed documents from memory (GET,
/// HEAD, and POST of a form to a page it serves; every response closes its connection). Nothing is read
/// from the disk at request time, so no request path can reach a file. Posted forms are recorded in
/// memory and answered with the page posted to. A request that names another host (its Host header,
/// or an absolute target, is not this server's own address) is refused, so a page on a name that
/// was made to lead here cannot read it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    const int MAX_REQUEST_HEAD = 16 * 1024;

    /// <summary>Largest form body taken; a longer one is refused.</summary>
    public const int MAX_FORM_BODY = 64 * 1024;
    static readonly TimeSpan s_readTimeout = TimeSpan.FromSeconds(10);

    readonly TcpListener _listener;
    readonly IReadOnlyDictionary<string, WebDocument> _routes;
    readonly CancellationTokenSource _stopping = new();
    readonly Thread _acceptThread;
    readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    readonly ConcurrentQueue<FormPost> _posts = new();
    int _requests;
    int _disposed;

    LoopbackHttpServer(TcpListener listener, IReadOnlyDictionary<string, WebDocument> routes)
    {
        _listener = listener;
        _routes = routes;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Embedded default HTTP" };
        _acceptThread.Start();
    }

    /// <summary>The TCP port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The base address, "http://127.0.0.1:PORT/".</summary>
    public string Address => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The forms posted so far, in arrival order.</summary>
    public IReadOnlyList<FormPost> Posts => _posts.ToArray();

    /// <summary>Raised on a server thread for each form posted.</summary>
    public event Action<FormPost>? Posted;

    /// <summary>Number of requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>
    /// Starts serving. <paramref name="makeRoutes"/> maps each absolute path ("/kits/K1.png") to its
    /// content; the function is called once with the server's base address, before the first request.
    /// </summary>
    public static LoopbackHttpServer Start(Func<string, IReadOnlyDictionary<string, WebDocument>> makeRoutes)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var routes = makeRoutes("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
            return new LoopbackHttpServer(listener, new Dictionary<string, WebDocument>(routes, StringComparer.Ordinal));
        }
        catch
        {
            listener.Stop();
            throw;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stopping.Cancel();
        _listener.Stop();
        foreach (TcpClient client in _open.Keys)
            client.Dispose();
        _acceptThread.Join(TimeSpan.FromSeconds(5));
        _stopping.Dispose();
    }

    void AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _open[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            timeout.CancelAfter(s_readTimeout);
            NetworkStream stream = client.GetStream();
            var (head, rest) = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            byte[] response = head == null ? Respond(400, "Bad Request", null, false)
                : !IsOwnHost(head) ? Respond(421, "Misdirected Request", null, false)
                : await Answer(head, rest, stream, timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(response, timeout.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _requests);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or was too slow; nothing to answer.
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    // Reads up to the blank line after the headers (null when the request is malformed or too long), and the bytes read after it.
    static async Task<(string?, byte[])> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MAX_REQUEST_HEAD];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0)
                return (null, []);
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return (Encoding.ASCII.GetString(buffer, 0, end), buffer[(end + 4)..length]);
        }
        return (null, []);
    }

    async Task<byte[]> Answer(string head, byte[] rest, NetworkStream stream, CancellationToken token)
    {
        string[] lines = head.Split("\r\n");
        string[] request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "POST")
            return Answer(head);
        string path = PathOf(request[1]);
        if (!_routes.TryGetValue(path, out WebDocument? page))
            return Respond(404, "Not Found", WebDocument.Html("<!DOCTYPE html><title>Not found</title><p>Not found.</p>"), false);
        // Forms are posted to pages; pictures take none.
        if (!page.ContentType.StartsWith("text/html", StringComparison.Ordinal))
            return Respond(405, "Method Not Allowed", null, false);
        string? lengthHeader = lines.Skip(1).Select(l => l.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => h[1].Trim()).FirstOrDefault();
        if (!int.TryParse(lengthHeader, NumberStyles.None, CultureInfo.InvariantCulture, out int length))
            return Respond(411, "Length Required", null, false);
        if (length > MAX_FORM_BODY)
            return Respond(413, "Content Too Large", null, false);
        var body = new byte[length];
        int have = Math.Min(rest.Length, length);
        rest.AsSpan(0, have).CopyTo(body);
        while (have < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(have), token).ConfigureAwait(false);
            if (n == 0)
                return Respond(400, "Bad Request", null, false);
            have += n;
        }
        var post = new FormPost(path, FormPost.Parse(Encoding.UTF8.GetString(body)));
        _posts.Enqueue(post);
        Posted?.Invoke(post);
        return Respond(200, "OK", page, false);
    }

    /// <summary>Whether the request is meant for this server: one Host header naming its own address, and an absolute target (if any) naming it too.</summary>
    bool IsOwnHost(string head)
    {
        string own = "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
        string[] lines = head.Split("\r\n");
        var hosts = lines.Skip(1).Select(l => l.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Host", StringComparison.OrdinalIgnoreCase))
            .Select(h => h[1].Trim()).ToList();
        if (hosts.Count != 1 || !hosts[0].Equals(own, StringComparison.OrdinalIgnoreCase)) return false;
        string[] request = lines[0].Split(' ');
        if (request.Length < 2 || !request[1].Contains("://", StringComparison.Ordinal)) return true;
        return Uri.TryCreate(request[1], UriKind.Absolute, out var target) && target.Scheme == Uri.UriSchemeHttp &&
            target.Authority.Equals(own, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The path of a request target, without query or fragment; absolute-form targets
    /// ("GET http://127.0.0.1:PORT/x HTTP/1.1") name it after the authority.</summary>
    static string PathOf(string target)
    {
        string path = target;
        int query = path.IndexOfAny(['?', '#']);
        if (query >= 0)
            path = path[..query];
        if (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            int slash = path.IndexOf('/', "http://".Length);
            path = slash < 0 ? "/" : path[slash..];
        }
        return path;
    }

    byte[] Answer(string head)
    {
        string requestLine = head.Split("\r\n", 2)[0];
        string[] parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return Respond(400, "Bad Request", null, false);
        string method = parts[0];
        bool headOnly = method == "HEAD";
        if (method != "GET" && !headOnly)
            return Respond(405, "Method Not Allowed", null, false);
        string path = PathOf(parts[1]);
        return _routes.TryGetValue(path, out WebDocument? content)
            ? Respond(200, "OK", content, headOnly)
            : Respond(404, "Not Found", WebDocument.Html("<!DOCTYPE html><title>Not found</title><p>Not found.</p>"), headOnly);
    }

    static byte[] Respond(int status, string reason, WebDocument? content, bool headOnly)
    {
        byte[] body = content?.Body ?? [];
        var header = new StringBuilder();
        header.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        if (content != null)
            header.Append("Content-Type: ").Append(content.ContentType).Append("\r\n");
        header.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        header.Append("Cache-Control: no-cache\r\n");
        header.Append("X-Content-Type-Options: nosniff\r\n");
        header.Append("Connection: close\r\n\r\n");
        byte[] head = Encoding.ASCII.GetBytes(header.ToString());
        if (headOnly || body.Length == 0)
            return head;
        var response = new byte[head.Length + body.Length];
        head.CopyTo(response, 0);
        body.CopyTo(response, head.Length);
        return response;
    }
}
