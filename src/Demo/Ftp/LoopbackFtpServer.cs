using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Demo;

/// <summary>
/// A real FTP server on 127.0.0.1, running inside this process over a folder of the local disk.
/// It serves the embedded default content (document packages) and the end-to-end tests.
/// One user name and password are accepted; anonymous logins are refused.
/// </summary>
/// <remarks>
/// Remote paths map onto the root folder: "/en/K1_D1_en.zip" is <c>{root}/en/K1_D1_en.zip</c>, and no
/// path leaves it. Passive data connections are opened on 127.0.0.1 as well; nothing listens on any
/// other address. It speaks what the app's FTP client uses (login, binary passive transfers with
/// restart offsets, sizes and times, listings, and the file commands) and refuses TLS. A connection
/// whose first line is an HTTP request is closed at once, so a web page cannot talk to it.
/// </remarks>
public sealed class LoopbackFtpServer : IDisposable, IAsyncDisposable
{
    /// <summary>Most control connections served at once; a further one is turned away.</summary>
    public const int MAX_SESSIONS = 32;

    /// <summary>
    /// Most connections not logged in yet at once. All clients of a loopback server share one address, so
    /// sessions cannot be counted per client's address; instead connections that have not logged in
    /// (the only kind another local process can open) have a few places of their own, each only for
    /// <see cref="LOGIN_TIMEOUT"/>, and a newcomer takes the place of the oldest of them:
    /// a process holding connections open without logging in can never lock out one that logs in.
    /// </summary>
    public const int MAX_WAITING_FOR_LOGIN = 8;

    /// <summary>The time a connection has to log in; one that does not is closed.</summary>
    public static readonly TimeSpan LOGIN_TIMEOUT = TimeSpan.FromSeconds(10);

    readonly TcpListener _listener;
    readonly string _password;
    readonly ConcurrentDictionary<FtpSession, byte> _sessions = new();
    readonly Thread _accepting;
    int _disposed;
    long _cutOffAfterBytes = -1;
    int _downloadsStarted;
    int _loginAttempts;

    LoopbackFtpServer(string rootFolder, string userName, string password)
    {
        RootFolder = rootFolder;
        UserName = userName;
        _password = password;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Threads of their own, not the runtime's pool: a busy pool must not keep a client waiting.
        _accepting = new Thread(AcceptLoop) { IsBackground = true, Name = "Loopback FTP server" };
        _accepting.Start();
    }

    /// <summary>The folder whose contents the server offers; "/" on the server is this folder.</summary>
    public string RootFolder { get; }

    /// <summary>The one user name the server accepts.</summary>
    public string UserName { get; }

    /// <summary>The TCP port of the control connection on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The server's base address in the form the app's FTP client takes: "ftp://127.0.0.1:PORT/".</summary>
    public string Address => "ftp://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Cuts every file download short: when zero or more, a download sends this many bytes and then
    /// breaks its data connection with a failure reply, as a broken disk or link would. Negative (the
    /// default) serves files whole. Takes effect for downloads that start after it is set.
    /// </summary>
    public long CutOffAfterBytes
    {
        get => Interlocked.Read(ref _cutOffAfterBytes);
        set => Interlocked.Exchange(ref _cutOffAfterBytes, value);
    }

    /// <summary>Number of file downloads the server has started (RETR of an existing file).</summary>
    public int DownloadsStarted => Volatile.Read(ref _downloadsStarted);

    /// <summary>Number of logins the server was asked to check (right or wrong).</summary>
    public int LoginAttempts => Volatile.Read(ref _loginAttempts);

    /// <summary>
    /// Starts a server on a free port of 127.0.0.1 over <paramref name="rootFolder"/> (created when
    /// missing) that accepts <paramref name="userName"/> with <paramref name="password"/>.
    /// Returns once the server accepts connections.
    /// </summary>
    public static LoopbackFtpServer Start(string rootFolder, string userName, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        Directory.CreateDirectory(root);
        return new LoopbackFtpServer(root, userName, password);
    }

    /// <summary>Stops listening and closes every open connection.</summary>
    public void Stop() => Dispose();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _listener.Stop();
        foreach (FtpSession session in _sessions.Keys)
            session.Dispose();
        // The loop ends with the listener; it is not waited for longer than this.
        _accepting.Join(TimeSpan.FromSeconds(5));
        _listener.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Whether the login is the one this server accepts; every check is counted.</summary>
    internal bool CheckLogin(string userName, string password)
    {
        Interlocked.Increment(ref _loginAttempts);
        return string.Equals(userName, UserName, StringComparison.Ordinal)
            && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(password), System.Text.Encoding.UTF8.GetBytes(_password));
    }

    /// <summary>Counts a download that starts and gives its cut-off (negative: none).</summary>
    internal long StartDownload()
    {
        Interlocked.Increment(ref _downloadsStarted);
        return CutOffAfterBytes;
    }

    void AcceptLoop()
    {
        while (Volatile.Read(ref _disposed) == 0)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            FtpSession session;
            try
            {
                session = new FtpSession(this, client);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The client left before its session began.
                client.Dispose();
                continue;
            }
            var waiting = _sessions.Keys.Where(s => !s.LoggedIn).OrderBy(s => s.StartedAt).ToList();
            if (waiting.Count >= MAX_WAITING_FOR_LOGIN || (_sessions.Count >= MAX_SESSIONS && waiting.Count > 0))
            {
                // The oldest connection still not logged in makes room.
                if (_sessions.TryRemove(waiting[0], out _))
                    waiting[0].TurnAway();
            }
            if (_sessions.Count >= MAX_SESSIONS)
            {
                session.TurnAway();
                continue;
            }
            _sessions[session] = 0;
            if (Volatile.Read(ref _disposed) != 0)
            {
                // Accepted while the server stopped: closed like the others.
                _sessions.TryRemove(session, out _);
                session.Dispose();
                return;
            }
            new Thread(() => RunSession(session)) { IsBackground = true, Name = "Loopback FTP session" }.Start();
        }
    }

    void RunSession(FtpSession session)
    {
        try
        {
            session.Run();
        }
        catch (Exception)
        {
            // Whatever a client sent (a path the file system refuses, say), it ends its own session,
            // never the process.
        }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.Dispose();
        }
    }
}
