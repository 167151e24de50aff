using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Demo;

/// <summary>
/// One control connection of the <see cref="LoopbackFtpServer"/>: reads commands a line at a time and
/// answers them, with at most one passive data connection open. Every wait is bounded and every line
/// is bounded in length, since anyone on the machine can connect.
/// </summary>
sealed partial class FtpSession : IDisposable
{
    const int MAX_LINE = 2048;
    const int BUFFER_SIZE = 256 * 1024;
    static readonly TimeSpan s_idleTimeout = TimeSpan.FromMinutes(2);
    static readonly TimeSpan s_dataTimeout = TimeSpan.FromSeconds(15);
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Commands that may come before the login.
    static readonly HashSet<string> s_beforeLogin = new(StringComparer.Ordinal) { "USER", "PASS", "QUIT", "FEAT", "SYST", "NOOP", "AUTH", "OPTS" };

    readonly LoopbackFtpServer _server;
    readonly TcpClient _control;
    readonly NetworkStream _stream;
    readonly CancellationToken _stopping;
    readonly FtpPaths _paths;
    readonly byte[] _lineBuffer = new byte[MAX_LINE];
    int _lineStart, _lineEnd;
    string? _userName;
    bool _loggedIn;
    string _directory = "/";
    long _restartAt;
    string? _renameFrom;
    TcpListener? _passive;
    Task<TcpClient>? _passiveAccept;

    public FtpSession(LoopbackFtpServer server, TcpClient control, CancellationToken stopping)
    {
        _server = server;
        _control = control;
        _stream = control.GetStream();
        _stopping = stopping;
        _paths = new FtpPaths(server.RootFolder);
    }

    /// <summary>Tells a connection beyond the limit to come back later and closes it.</summary>
    public async Task TurnAwayAsync()
    {
        try
        {
            await ReplyAsync(421, "Too many connections, try again later").ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // Gone already.
        }
        Dispose();
    }

    /// <summary>Closes the control and any data connection.</summary>
    public void Dispose()
    {
        ClosePassive();
        _control.Dispose();
    }

    public async Task RunAsync()
    {
        try
        {
            await ReplyAsync(220, "Kit companion file server ready").ConfigureAwait(false);
            bool first = true;
            while (!_stopping.IsCancellationRequested)
            {
                string? line = await ReadLineAsync().ConfigureAwait(false);
                if (line == null)
                    return;
                // A page in a browser can send a request here, but its first line is always HTTP's.
                if (first && LooksLikeHttp(line))
                    return;
                first = false;
                if (!await HandleAsync(line).ConfigureAwait(false))
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away, idled too long, or the server stops.
        }
    }

    /// <summary>Whether a line is an HTTP request line ("GET / HTTP/1.1") rather than an FTP command.</summary>
    internal static bool LooksLikeHttp(string line) => HttpRequestLine().IsMatch(line);

    [GeneratedRegex(@"^[A-Za-z]+ \S+ HTTP/\d", RegexOptions.CultureInvariant)]
    private static partial Regex HttpRequestLine();

    // Answers one command; false ends the session.
    async Task<bool> HandleAsync(string line)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
        string argument = space < 0 ? "" : line[(space + 1)..];
        if (!_loggedIn && !s_beforeLogin.Contains(verb))
        {
            await ReplyAsync(530, "Please log in with USER and PASS").ConfigureAwait(false);
            return true;
        }
        // A restart offset holds for the one command that follows it.
        long restartAt = _restartAt;
        _restartAt = 0;
        switch (verb)
        {
            case "USER":
                _userName = argument;
                _loggedIn = false;
                await ReplyAsync(331, "Password required").ConfigureAwait(false);
                break;
            case "PASS":
                if (_userName != null && _server.CheckLogin(_userName, argument))
                {
                    _loggedIn = true;
                    await ReplyAsync(230, "Logged in").ConfigureAwait(false);
                }
                else
                {
                    await ReplyAsync(530, "Login incorrect").ConfigureAwait(false);
                }
                break;
            case "QUIT":
                await ReplyAsync(221, "Goodbye").ConfigureAwait(false);
                return false;
            case "AUTH":
                await ReplyAsync(502, "TLS is not offered by this server").ConfigureAwait(false);
                break;
            case "FEAT":
                await WriteAsync("211-Features:\r\n EPSV\r\n PASV\r\n SIZE\r\n MDTM\r\n REST STREAM\r\n UTF8\r\n211 End\r\n").ConfigureAwait(false);
                break;
            case "OPTS":
            case "NOOP":
            case "MODE" when argument.Equals("S", StringComparison.OrdinalIgnoreCase):
            case "STRU" when argument.Equals("F", StringComparison.OrdinalIgnoreCase):
                await ReplyAsync(200, "OK").ConfigureAwait(false);
                break;
            case "SYST":
                await ReplyAsync(215, "UNIX Type: L8").ConfigureAwait(false);
                break;
            case "TYPE":
                await Type(argument).ConfigureAwait(false);
                break;
            case "PWD":
            case "XPWD":
                await ReplyAsync(257, "\"" + _directory.Replace("\"", "\"\"", StringComparison.Ordinal) + "\" is the current folder").ConfigureAwait(false);
                break;
            case "CWD":
            case "CDUP":
                await ChangeDirectory(verb == "CDUP" ? ".." : argument).ConfigureAwait(false);
                break;
            case "PASV":
                await ReplyAsync(227, PassiveReply(OpenPassive())).ConfigureAwait(false);
                break;
            case "EPSV":
                await ReplyAsync(229, "Entering Extended Passive Mode (|||" + OpenPassive().ToString(CultureInfo.InvariantCulture) + "|)").ConfigureAwait(false);
                break;
            case "REST":
                if (long.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
                {
                    _restartAt = offset;
                    await ReplyAsync(350, "Restarting at " + offset.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
                }
                else
                {
                    await ReplyAsync(501, "REST takes a byte offset").ConfigureAwait(false);
                }
                break;
            case "SIZE":
                await Size(argument).ConfigureAwait(false);
                break;
            case "MDTM":
                await ModificationTime(argument).ConfigureAwait(false);
                break;
            case "RETR":
                await Retrieve(argument, restartAt).ConfigureAwait(false);
                break;
            case "STOR":
                await Store(argument, restartAt).ConfigureAwait(false);
                break;
            case "LIST":
            case "NLST":
                await List(argument, verb == "LIST").ConfigureAwait(false);
                break;
            case "DELE":
                await FileCommand(argument, p => File.Exists(p), File.Delete, 250, "Deleted").ConfigureAwait(false);
                break;
            case "MKD":
            case "XMKD":
                await FileCommand(argument, p => !Path.Exists(p) && Directory.Exists(Path.GetDirectoryName(p)), p => Directory.CreateDirectory(p), 257, "Folder made").ConfigureAwait(false);
                break;
            case "RMD":
            case "XRMD":
                await FileCommand(argument, p => Directory.Exists(p) && p != _server.RootFolder, p => Directory.Delete(p), 250, "Folder removed").ConfigureAwait(false);
                break;
            case "RNFR":
                _renameFrom = _paths.Local(_directory, argument);
                await (Path.Exists(_renameFrom) ? ReplyAsync(350, "Ready for RNTO") : ReplyAsync(550, "No such file")).ConfigureAwait(false);
                break;
            case "RNTO":
                await RenameTo(argument).ConfigureAwait(false);
                break;
            default:
                await ReplyAsync(502, "Command not implemented").ConfigureAwait(false);
                break;
        }
        return true;
    }

    async Task Type(string argument)
    {
        string type = argument.Trim().ToUpperInvariant();
        if (type is "I" or "A" or "A N" or "L 8")
            await ReplyAsync(200, "Type set to " + type).ConfigureAwait(false);
        else
            await ReplyAsync(504, "Type not supported").ConfigureAwait(false);
    }

    async Task ChangeDirectory(string argument)
    {
        string virtualPath = FtpPaths.Combine(_directory, argument);
        if (Directory.Exists(_paths.Local(virtualPath)))
        {
            _directory = virtualPath;
            await ReplyAsync(250, "Folder changed").ConfigureAwait(false);
        }
        else
        {
            await ReplyAsync(550, "No such folder").ConfigureAwait(false);
        }
    }

    async Task Size(string argument)
    {
        string path = _paths.Local(_directory, argument);
        if (File.Exists(path))
            await ReplyAsync(213, new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        else
            await ReplyAsync(550, "No such file").ConfigureAwait(false);
    }

    async Task ModificationTime(string argument)
    {
        string path = _paths.Local(_directory, argument);
        if (File.Exists(path))
            await ReplyAsync(213, File.GetLastWriteTimeUtc(path).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)).ConfigureAwait(false);
        else
            await ReplyAsync(550, "No such file").ConfigureAwait(false);
    }

    async Task Retrieve(string argument, long restartAt)
    {
        string path = _paths.Local(_directory, argument);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ClosePassive();
            await ReplyAsync(550, "No such file").ConfigureAwait(false);
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            if (restartAt > file.Length)
            {
                ClosePassive();
                await ReplyAsync(554, "Restart offset beyond the end of the file").ConfigureAwait(false);
                return;
            }
            file.Seek(restartAt, SeekOrigin.Begin);
            long cutOff = _server.StartDownload();
            await Transfer(async data =>
            {
                byte[] buffer = new byte[BUFFER_SIZE];
                long sent = 0;
                while (true)
                {
                    int want = cutOff >= 0 ? (int)Math.Min(buffer.Length, cutOff - sent) : buffer.Length;
                    if (want <= 0)
                        return false;
                    int n = await file.ReadAsync(buffer.AsMemory(0, want), _stopping).ConfigureAwait(false);
                    if (n == 0)
                        return true;
                    await data.WriteAsync(buffer.AsMemory(0, n), _stopping).ConfigureAwait(false);
                    sent += n;
                }
            }).ConfigureAwait(false);
        }
    }

    async Task Store(string argument, long restartAt)
    {
        string path = _paths.Local(_directory, argument);
        FileStream file;
        try
        {
            file = new FileStream(path, restartAt > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ClosePassive();
            await ReplyAsync(553, "Cannot store the file there").ConfigureAwait(false);
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            file.SetLength(Math.Min(file.Length, restartAt));
            file.Seek(restartAt, SeekOrigin.Begin);
            await Transfer(async data =>
            {
                await data.CopyToAsync(file, BUFFER_SIZE, _stopping).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false);
        }
    }

    async Task List(string argument, bool detailed)
    {
        // "LIST -a /path": options are taken as given and ignored.
        string target = string.Join(' ', argument.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(a => !a.StartsWith('-')));
        string path = _paths.Local(_directory, target);
        IEnumerable<FileSystemInfo> entries;
        if (Directory.Exists(path))
            entries = new DirectoryInfo(path).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal);
        else if (File.Exists(path))
            entries = [new FileInfo(path)];
        else
        {
            ClosePassive();
            await ReplyAsync(550, "No such folder").ConfigureAwait(false);
            return;
        }
        var text = new StringBuilder();
        foreach (FileSystemInfo entry in entries)
            text.Append(detailed ? FtpPaths.ListingLine(entry) : entry.Name).Append("\r\n");
        byte[] bytes = s_utf8.GetBytes(text.ToString());
        await Transfer(async data =>
        {
            await data.WriteAsync(bytes, _stopping).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
    }

    async Task FileCommand(string argument, Func<string, bool> allowed, Action<string> act, int code, string done)
    {
        string path = _paths.Local(_directory, argument);
        try
        {
            if (!allowed(path))
            {
                await ReplyAsync(550, "Not possible here").ConfigureAwait(false);
                return;
            }
            act(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await ReplyAsync(550, "Not possible here").ConfigureAwait(false);
            return;
        }
        await ReplyAsync(code, done).ConfigureAwait(false);
    }

    async Task RenameTo(string argument)
    {
        string? from = _renameFrom;
        _renameFrom = null;
        string to = _paths.Local(_directory, argument);
        try
        {
            if (from == null || !Path.Exists(from) || Path.Exists(to))
            {
                await ReplyAsync(550, "Cannot rename").ConfigureAwait(false);
                return;
            }
            if (Directory.Exists(from))
                Directory.Move(from, to);
            else
                File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await ReplyAsync(550, "Cannot rename").ConfigureAwait(false);
            return;
        }
        await ReplyAsync(250, "Renamed").ConfigureAwait(false);
    }

    int _passivePort;

    static string PassiveReply(int port) => "Entering Passive Mode (127,0,0,1," + (port / 256).ToString(CultureInfo.InvariantCulture) + ","
        + (port % 256).ToString(CultureInfo.InvariantCulture) + ")";

    // A new listener for the next data connection, on loopback only; its port.
    int OpenPassive()
    {
        ClosePassive();
        _passive = new TcpListener(IPAddress.Loopback, 0);
        _passive.Start(1);
        _passivePort = ((IPEndPoint)_passive.LocalEndpoint).Port;
        _passiveAccept = _passive.AcceptTcpClientAsync(_stopping).AsTask();
        return _passivePort;
    }

    void ClosePassive()
    {
        _passive?.Stop();
        _passive?.Dispose();
        _passive = null;
        _passiveAccept = null;
    }

    // Runs one transfer over the passive data connection: "150", the work, then "226" when it went
    // through (the work says so) or "426" after the data connection was broken off.
    async Task Transfer(Func<NetworkStream, Task<bool>> work)
    {
        Task<TcpClient>? accept = _passiveAccept;
        if (accept == null)
        {
            await ReplyAsync(425, "Use PASV or EPSV first").ConfigureAwait(false);
            return;
        }
        await ReplyAsync(150, "Opening BINARY mode data connection").ConfigureAwait(false);
        TcpClient data;
        try
        {
            data = await accept.WaitAsync(s_dataTimeout, _stopping).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or SocketException or ObjectDisposedException)
        {
            ClosePassive();
            await ReplyAsync(425, "No data connection").ConfigureAwait(false);
            return;
        }
        ClosePassive();
        bool whole;
        using (data)
        {
            try
            {
                whole = await work(data.GetStream()).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                whole = false;
            }
            // The bytes sent so far arrive either way; the reply below tells the client whether they are all.
            try
            {
                data.Client.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                whole = false;
            }
        }
        await (whole ? ReplyAsync(226, "Transfer complete") : ReplyAsync(426, "Transfer broken off")).ConfigureAwait(false);
    }

    Task ReplyAsync(int code, string text) =>
        WriteAsync(code.ToString(CultureInfo.InvariantCulture) + " " + text.Replace('\r', ' ').Replace('\n', ' ') + "\r\n");

    async Task WriteAsync(string text)
    {
        byte[] bytes = s_utf8.GetBytes(text);
        await _stream.WriteAsync(bytes, _stopping).ConfigureAwait(false);
    }

    // One command line without its line end, or null when the client closed the connection. A line
    // longer than MAX_LINE ends the session; so does a client idle for longer than the idle timeout.
    async Task<string?> ReadLineAsync()
    {
        while (true)
        {
            int end = Array.IndexOf(_lineBuffer, (byte)'\n', _lineStart, _lineEnd - _lineStart);
            if (end >= 0)
            {
                int length = end - _lineStart;
                if (length > 0 && _lineBuffer[end - 1] == '\r')
                    length--;
                string line = s_utf8.GetString(_lineBuffer, _lineStart, length);
                _lineStart = end + 1;
                return line;
            }
            if (_lineStart > 0)
            {
                Buffer.BlockCopy(_lineBuffer, _lineStart, _lineBuffer, 0, _lineEnd - _lineStart);
                _lineEnd -= _lineStart;
                _lineStart = 0;
            }
            if (_lineEnd == _lineBuffer.Length)
                throw new IOException("Command line too long");
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopping);
            idle.CancelAfter(s_idleTimeout);
            int n = await _stream.ReadAsync(_lineBuffer.AsMemory(_lineEnd), idle.Token).ConfigureAwait(false);
            if (n == 0)
                return null;
            _lineEnd += n;
        }
    }
}
