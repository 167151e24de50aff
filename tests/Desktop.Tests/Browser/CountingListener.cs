/*
 * Accepts connections on a background thread that runs from the constructor until Dispose stops
 * the listener. Each client goes to a task of its own, which reads once and replies, so a slow
 * client does not hold up the counting. The count and the last text are shared between threads and
 * read through Volatile.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Desktop.Tests.Browser;

/// <summary>
/// A TCP listener on a loopback address that counts every connection it accepts (whatever arrives on
/// it: HTTP, TLS, WebSocket or a bare connection) and answers each with an empty HTTP reply.
/// </summary>
public sealed class CountingListener : IDisposable
{
    readonly TcpListener _listener;
    readonly Thread _thread;
    int _connections;

    public CountingListener(IPAddress address, int port = 0)
    {
        _listener = new TcpListener(address, port);
        _listener.Start();
        // Read after Start, because with port 0 the system picks the number only then.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Address = "http://" + address + ":" + Port.ToString(CultureInfo.InvariantCulture) + "/";
        _thread = new Thread(Accept) { IsBackground = true, Name = "Counting listener" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>"http://ADDRESS:PORT/".</summary>
    public string Address { get; }

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The first bytes of the latest connection, as text.</summary>
    public string LastReceived => Volatile.Read(ref _lastReceived);

    string _lastReceived = "";

    void Accept()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, which is how this loop ends.
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before anything is read, so a connection that sends nothing counts too.
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() =>
            {
                using (client)
                {
                    try
                    {
                        // A client silent for two seconds makes Read throw an IOException; it then
                        // gets no reply.
                        client.ReceiveTimeout = 2000;
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        int n = stream.Read(buffer, 0, buffer.Length);
                        // Latin-1 gives each byte one character, so binary data is kept too.
                        Volatile.Write(ref _lastReceived, Encoding.Latin1.GetString(buffer, 0, n));
                        stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nAccess-Control-Allow-Origin: *\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Must come before the join, which would otherwise wait out its two seconds.
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
