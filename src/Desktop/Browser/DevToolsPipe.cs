using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Desktop.Browser;

/// <summary>A command the browser answered with an error.</summary>
public sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// The browser's DevTools protocol over a pair of pipes: JSON messages, each ended by a zero byte.
/// Commands carry an id and are answered with the same id; everything else is an event. One thread
/// reads (events are handed to <see cref="Event"/> on it, in arrival order); one thread writes, so a
/// browser that stops reading never blocks the caller. When either side closes, every pending command
/// fails and <see cref="Closed"/> is raised once.
/// </summary>
public sealed class DevToolsPipe : IDisposable
{
    /// <summary>Largest message read (a frame of a large window is a few megabytes); a larger one is skipped unread.</summary>
    public const int MAX_MESSAGE = 64 * 1024 * 1024;

    readonly Stream _toBrowser;
    readonly Stream _fromBrowser;
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    readonly BlockingCollection<byte[]> _outgoing = new();
    readonly Thread _reader, _writer;
    int _nextId;
    int _closed;

    public DevToolsPipe(Stream toBrowser, Stream fromBrowser)
    {
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "Web view: browser events" };
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Web view: browser commands" };
    }

    /// <summary>An event: its method, the session it belongs to (none for the browser's own), its parameters.</summary>
    public event Action<string, string?, JsonElement>? Event;

    /// <summary>Raised once when the connection ends, from either side.</summary>
    public event Action? Closed;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Start()
    {
        _reader.Start();
        _writer.Start();
    }

    /// <summary>Sends a command; the task ends with its result, or fails with the browser's error or when the connection ends.</summary>
    public Task<JsonElement> Send(string method, JsonObject? paramsValue = null, string? sessionId = null)
    {
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (IsClosed)
        {
            answer.SetException(new IOException("The browser is gone."));
            return answer.Task;
        }
        int id = Interlocked.Increment(ref _nextId);
        _pending[id] = answer;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = paramsValue ?? new JsonObject() };
        if (sessionId != null) message["sessionId"] = sessionId;
        Enqueue(message);
        return answer.Task;
    }

    /// <summary>Sends a command whose answer does not matter.</summary>
    public void Post(string method, JsonObject? paramsValue = null, string? sessionId = null) =>
        _ = Send(method, paramsValue, sessionId).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);

    /// <summary>Sends a command and waits for its answer at most <paramref name="timeout"/>.</summary>
    public JsonElement Call(string method, JsonObject? paramsValue, string? sessionId, TimeSpan timeout)
    {
        var task = Send(method, paramsValue, sessionId);
        if (!task.Wait(timeout)) throw new TimeoutException("The browser did not answer " + method + " in time.");
        return task.Result;
    }

    void Enqueue(JsonObject message)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(message);
        var bytes = new byte[json.Length + 1];
        json.CopyTo(bytes, 0);
        try
        {
            _outgoing.Add(bytes);
        }
        catch (InvalidOperationException)
        {
            // Closed meanwhile: the pending command has failed already.
        }
    }

    void WriteLoop()
    {
        try
        {
            foreach (byte[] message in _outgoing.GetConsumingEnumerable())
            {
                _toBrowser.Write(message);
                _toBrowser.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Close();
    }

    void ReadLoop()
    {
        var buffer = new byte[256 * 1024];
        var message = new MemoryStream();
        // Set while the rest of a message over the limit is skipped: its bytes are not kept, and the
        // connection carries on with the next message.
        bool skipping = false;
        try
        {
            int n;
            while ((n = _fromBrowser.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                while (start < n)
                {
                    int end = Array.IndexOf(buffer, (byte)0, start, n - start);
                    int length = (end < 0 ? n : end) - start;
                    if (!skipping && message.Length + length > MAX_MESSAGE)
                    {
                        skipping = true;
                        message.SetLength(0);
                        Interlocked.Increment(ref _skipped);
                    }
                    if (!skipping) message.Write(buffer, start, length);
                    if (end < 0) break;
                    if (!skipping) Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                    message.SetLength(0);
                    // A big message leaves a big buffer behind; it is not kept for the small ones that follow.
                    if (message.Capacity > 1024 * 1024) message = new MemoryStream();
                    skipping = false;
                    start = end + 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        Close();
    }

    int _skipped;

    /// <summary>Messages left out because they were larger than the limit.</summary>
    public int Skipped => Volatile.Read(ref _skipped);

    void Dispatch(ReadOnlyMemory<byte> json)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out int id))
        {
            if (!_pending.TryRemove(id, out var answer)) return;
            if (root.TryGetProperty("error", out var error))
                answer.TrySetException(new DevToolsException(error.TryGetProperty("message", out var m) ? m.GetString() ?? "" : error.ToString()));
            else
                answer.TrySetResult(root.TryGetProperty("result", out var result) ? result : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        string? session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        JsonElement parameters = root.TryGetProperty("params", out var p) ? p : default;
        try
        {
            Event?.Invoke(method.GetString() ?? "", session, parameters);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            // An event of an unexpected shape is left out; the connection carries on.
        }
    }

    void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outgoing.CompleteAdding();
        foreach (var pair in _pending)
            if (_pending.TryRemove(pair.Key, out var answer)) answer.TrySetException(new IOException("The browser is gone."));
        try { _toBrowser.Dispose(); } catch (IOException) { }
        Closed?.Invoke();
    }

    public void Dispose()
    {
        Close();
        try { _fromBrowser.Dispose(); } catch (IOException) { }
    }
}
