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
/// memory and answered with the page posted to.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MAX_REQUEST_HEAD = 16 * 1024;

    /// <summary>Largest form body taken; a longer one is refused.</summary>
    public const int MAX_FORM_BODY = 64 * 1024;
    private static readonly TimeSpan s_readTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly IReadOnlyDictionary<string, WebDocument> _routes;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _acceptThread;
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly ConcurrentQueue<FormPost> _posts = new();
    private int _requests;
    private int _disposed;

    private LoopbackHttpServer(TcpListener inListener, IReadOnlyDictionary<string, WebDocument> inRoutes)
    {
        _listener = inListener;
        _routes = inRoutes;
        Port = ((IPEndPoint)inListener.LocalEndpoint).Port;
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
    /// Starts serving. <paramref name="inRoutes"/> maps each absolute path ("/kits/K1.png") to its
    /// content; the function is called once with the server's base address, before the first request.
    /// </summary>
    public static LoopbackHttpServer Start(Func<string, IReadOnlyDictionary<string, WebDocument>> inRoutes)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var routes = inRoutes("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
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

    private void AcceptLoop()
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

    private async Task Serve(TcpClient inClient)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            timeout.CancelAfter(s_readTimeout);
            NetworkStream stream = inClient.GetStream();
            var (head, rest) = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            byte[] response = head == null ? Respond(400, "Bad Request", null, false) : await Answer(head, rest, stream, timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(response, timeout.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _requests);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or was too slow; nothing to answer.
        }
        finally
        {
            _open.TryRemove(inClient, out _);
            inClient.Dispose();
        }
    }

    // Reads up to the blank line after the headers (null when the request is malformed or too long), and the bytes read after it.
    private static async Task<(string?, byte[])> ReadHead(NetworkStream inStream, CancellationToken inToken)
    {
        var buffer = new byte[MAX_REQUEST_HEAD];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await inStream.ReadAsync(buffer.AsMemory(length), inToken).ConfigureAwait(false);
            if (n == 0)
                return (null, []);
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return (Encoding.ASCII.GetString(buffer, 0, end), buffer[(end + 4)..length]);
        }
        return (null, []);
    }

    private async Task<byte[]> Answer(string inHead, byte[] inRest, NetworkStream inStream, CancellationToken inToken)
    {
        string[] lines = inHead.Split("\r\n");
        string[] request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "POST")
            return Answer(inHead);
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
        int have = Math.Min(inRest.Length, length);
        inRest.AsSpan(0, have).CopyTo(body);
        while (have < length)
        {
            int n = await inStream.ReadAsync(body.AsMemory(have), inToken).ConfigureAwait(false);
            if (n == 0)
                return Respond(400, "Bad Request", null, false);
            have += n;
        }
        var post = new FormPost(path, FormPost.Parse(Encoding.UTF8.GetString(body)));
        _posts.Enqueue(post);
        Posted?.Invoke(post);
        return Respond(200, "OK", page, false);
    }

    /// <summary>The path of a request target, without query or fragment; absolute-form targets
    /// ("GET http://127.0.0.1:PORT/x HTTP/1.1") name it after the authority.</summary>
    private static string PathOf(string inTarget)
    {
        string path = inTarget;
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

    private byte[] Answer(string inHead)
    {
        string requestLine = inHead.Split("\r\n", 2)[0];
        string[] parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return Respond(400, "Bad Request", null, false);
        string method = parts[0];
        bool head = method == "HEAD";
        if (method != "GET" && !head)
            return Respond(405, "Method Not Allowed", null, false);
        string path = PathOf(parts[1]);
        return _routes.TryGetValue(path, out WebDocument? content)
            ? Respond(200, "OK", content, head)
            : Respond(404, "Not Found", WebDocument.Html("<!DOCTYPE html><title>Not found</title><p>Not found.</p>"), head);
    }

    private static byte[] Respond(int inStatus, string inReason, WebDocument? inContent, bool inHeadOnly)
    {
        byte[] body = inContent?.Body ?? [];
        var header = new StringBuilder();
        header.Append("HTTP/1.1 ").Append(inStatus.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(inReason).Append("\r\n");
        if (inContent != null)
            header.Append("Content-Type: ").Append(inContent.ContentType).Append("\r\n");
        header.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        header.Append("Cache-Control: no-cache\r\n");
        header.Append("X-Content-Type-Options: nosniff\r\n");
        header.Append("Connection: close\r\n\r\n");
        byte[] head = Encoding.ASCII.GetBytes(header.ToString());
        if (inHeadOnly || body.Length == 0)
            return head;
        var response = new byte[head.Length + body.Length];
        head.CopyTo(response, 0);
        body.CopyTo(response, head.Length);
        return response;
    }
}
