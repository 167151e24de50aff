/*
 * Serves one FTP client on the thread that calls Run, with blocking reads and writes. Run takes a
 * line from ReadLine and passes it to Handle, which answers it or hands it to the method for that
 * command, until the client quits, leaves or exceeds a limit. Commands leave state for later ones:
 * the login, current folder, restart offset, rename source and passive listener. A download,
 * upload or listing therefore needs PASV or EPSV first, and REST must come directly before the
 * transfer command. Run leaves the connection open when it returns; Dispose closes it, which also
 * ends a Run waiting for a command.
 */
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
    /// <summary>
    /// Also the size of the line buffer, so the limit counts bytes, not letters, and includes the
    /// line end.
    /// </summary>
    const int MAX_LINE = 2048;
    const int BUFFER_SIZE = 256 * 1024;
    static readonly TimeSpan s_idleTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Used twice: as the limit of a single read before the login, and as the limit of the whole
    /// time up to the login, which Run checks.
    /// </summary>
    static readonly TimeSpan s_loginTimeout = LoopbackFtpServer.LOGIN_TIMEOUT;

    readonly long _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    /// <summary>
    /// Bounds a blocked write on the control connection and the wait for the client to open its
    /// data connection.
    /// </summary>
    static readonly TimeSpan s_dataTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Bytes that are not valid UTF-8 decode to the replacement character instead of throwing, so
    /// they do not end the session.
    /// </summary>
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Commands that may come before the login.
    static readonly HashSet<string> s_beforeLogin = new(StringComparer.Ordinal) { "USER", "PASS", "QUIT", "FEAT", "SYST", "NOOP", "AUTH", "OPTS" };

    readonly LoopbackFtpServer _server;
    readonly TcpClient _control;
    readonly NetworkStream _stream;
    readonly FtpPaths _paths;
    readonly byte[] _lineBuffer = new byte[MAX_LINE];
    /// <summary>
    /// Bytes received but not yet handed out lie from _lineStart up to, not including, _lineEnd.
    /// One read may bring several commands; the rest waits here for the next ReadLine.
    /// </summary>
    int _lineStart, _lineEnd;
    string? _userName;
    bool _loggedIn;
    /// <summary>
    /// A server path, not a disk path. It starts with "/" and holds no "." or "..", since only
    /// results of FtpPaths.Combine are stored here.
    /// </summary>
    string _directory = "/";
    long _restartAt;
    /// <summary>
    /// A disk path, resolved when RNFR came, so a CWD before RNTO does not change what is renamed.
    /// </summary>
    string? _renameFrom;
    TcpListener? _passive;

    public FtpSession(LoopbackFtpServer server, TcpClient control)
    {
        _server = server;
        _control = control;
        // Bounds each read singly: one that gets nothing for this long throws an IOException,
        // which ends Run. A successful PASS replaces it with the idle timeout.
        control.ReceiveTimeout = (int)s_loginTimeout.TotalMilliseconds;
        control.SendTimeout = (int)s_dataTimeout.TotalMilliseconds;
        _stream = control.GetStream();
        _paths = new FtpPaths(server.RootFolder);
    }

    /// <summary>Whether the client has logged in.</summary>
    public bool LoggedIn => Volatile.Read(ref _loggedIn);

    /// <summary>When the connection was accepted (a stopwatch timestamp).</summary>
    public long StartedAt => _startedAt;

    /// <summary>Tells a connection beyond the limit to come back later and closes it.</summary>
    public void TurnAway()
    {
        try
        {
            Reply(421, "Too many connections, try again later");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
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

    /// <summary>
    /// I/O, socket and disposed-object errors count as a normal end of the session; an exception of
    /// another type reaches the caller.
    /// </summary>
    public void Run()
    {
        try
        {
            Reply(220, "Kit companion file server ready");
            bool first = true;
            while (true)
            {
                string? line = ReadLine();
                if (line == null)
                    return;
                // A page in a browser can send a request here, but its first line is always HTTP's.
                if (first && LooksLikeHttp(line))
                    return;
                first = false;
                // Before the login a client has its few seconds in all, however it spreads its lines.
                if (!LoggedIn && System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt) > s_loginTimeout)
                {
                    Reply(421, "Login time is up");
                    return;
                }
                if (!Handle(line))
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The client went away, idled too long, or the server stops.
        }
    }

    /// <summary>Whether a line is an HTTP request line ("GET / HTTP/1.1") rather than an FTP command.</summary>
    internal static bool LooksLikeHttp(string line) => HttpRequestLine().IsMatch(line);

    /// <summary>
    /// An FTP command such as "STOR a HTTP/1" fits this pattern too, so Run tests only the first
    /// line, where a file command could not succeed before the login anyway.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z]+ \S+ HTTP/\d", RegexOptions.CultureInvariant)]
    private static partial Regex HttpRequestLine();

    // Answers one command; false ends the session.
    bool Handle(string line)
    {
        // Only the first space separates, so names may contain spaces: "retr a b.pdf" gives the
        // verb RETR and the argument "a b.pdf". A line without a space is all verb.
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
        string argument = space < 0 ? "" : line[(space + 1)..];
        if (!_loggedIn && !s_beforeLogin.Contains(verb))
        {
            Reply(530, "Please log in with USER and PASS");
            return true;
        }
        // A restart offset holds for the one command that follows it.
        long restartAt = _restartAt;
        // Cleared before the switch so that only a REST in this very command can set it again.
        // REST 100 then RETR starts at byte 100; with a PASV between them, RETR starts at 0.
        _restartAt = 0;
        switch (verb)
        {
            case "USER":
                _userName = argument;
                _loggedIn = false;
                Reply(331, "Password required");
                break;
            case "PASS":
                // PASS before any USER fails without asking the server. A failed PASS keeps the
                // name, so another PASS may follow directly.
                if (_userName != null && _server.CheckLogin(_userName, argument))
                {
                    Volatile.Write(ref _loggedIn, true);
                    _control.ReceiveTimeout = (int)s_idleTimeout.TotalMilliseconds;
                    Reply(230, "Logged in");
                }
                else
                {
                    Reply(530, "Login incorrect");
                }
                break;
            case "QUIT":
                Reply(221, "Goodbye");
                return false;
            case "AUTH":
                Reply(502, "TLS is not offered by this server");
                break;
            case "FEAT":
                // Written directly, because Reply would turn the line breaks of this multi-line
                // answer into spaces.
                Write("211-Features:\r\n EPSV\r\n PASV\r\n SIZE\r\n MDTM\r\n REST STREAM\r\n UTF8\r\n211 End\r\n");
                break;
            case "OPTS":
            case "NOOP":
            case "MODE" when argument.Equals("S", StringComparison.OrdinalIgnoreCase):
            case "STRU" when argument.Equals("F", StringComparison.OrdinalIgnoreCase):
                Reply(200, "OK");
                break;
            case "SYST":
                Reply(215, "UNIX Type: L8");
                break;
            case "TYPE":
                Type(argument);
                break;
            case "PWD":
            case "XPWD":
                // A quote in the folder name is doubled so the client can find the closing one:
                // /a"b goes out as "/a""b".
                Reply(257, "\"" + _directory.Replace("\"", "\"\"", StringComparison.Ordinal) + "\" is the current folder");
                break;
            case "CWD":
            case "CDUP":
                ChangeDirectory(verb == "CDUP" ? ".." : argument);
                break;
            case "PASV":
                // The listener is opened before the reply is sent, so the port already accepts
                // connections when the client learns its number.
                Reply(227, PassiveReply(OpenPassive()));
                break;
            case "EPSV":
                Reply(229, "Entering Extended Passive Mode (|||" + OpenPassive().ToString(CultureInfo.InvariantCulture) + "|)");
                break;
            case "REST":
                // NumberStyles.None admits digits only, so a sign, a space, an empty argument or a
                // number too large for a long gets 501, and the offset is never negative.
                if (long.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
                {
                    _restartAt = offset;
                    Reply(350, "Restarting at " + offset.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    Reply(501, "REST takes a byte offset");
                }
                break;
            case "SIZE":
                Size(argument);
                break;
            case "MDTM":
                ModificationTime(argument);
                break;
            case "RETR":
                Retrieve(argument, restartAt);
                break;
            case "STOR":
                Store(argument, restartAt);
                break;
            case "LIST":
            case "NLST":
                List(argument, verb == "LIST");
                break;
            case "DELE":
                // File.Delete does not throw for a missing file in an existing folder, so the
                // check is what turns that into a 550.
                FileCommand(argument, p => File.Exists(p), File.Delete, 250, "Deleted");
                break;
            case "MKD":
            case "XMKD":
                // Directory.CreateDirectory would also make missing parents and accept an existing
                // folder; the check limits MKD to one new folder inside an existing one.
                FileCommand(argument, p => !Path.Exists(p) && Directory.Exists(Path.GetDirectoryName(p)), p => Directory.CreateDirectory(p), 257, "Folder made");
                break;
            case "RMD":
            case "XRMD":
                // For "/" the disk path is the root folder's own string, so the comparison keeps
                // the root from being removed. Directory.Delete throws on a folder that is not
                // empty, which also ends in 550.
                FileCommand(argument, p => Directory.Exists(p) && p != _server.RootFolder, p => Directory.Delete(p), 250, "Folder removed");
                break;
            case "RNFR":
                _renameFrom = _paths.Local(_directory, argument);
                if (Path.Exists(_renameFrom)) Reply(350, "Ready for RNTO"); else Reply(550, "No such file");
                break;
            case "RNTO":
                RenameTo(argument);
                break;
            default:
                Reply(502, "Command not implemented");
                break;
        }
        return true;
    }

    /// <summary>
    /// The type is acknowledged but not stored: files travel byte for byte whichever is chosen.
    /// </summary>
    void Type(string argument)
    {
        string type = argument.Trim().ToUpperInvariant();
        if (type is "I" or "A" or "A N" or "L 8")
            Reply(200, "Type set to " + type);
        else
            Reply(504, "Type not supported");
    }

    void ChangeDirectory(string argument)
    {
        // CDUP arrives as "..": from /a/b it gives /a, and at / it stays there. A refused change
        // leaves the old folder in force.
        string virtualPath = FtpPaths.Combine(_directory, argument);
        if (Directory.Exists(_paths.Local(virtualPath)))
        {
            _directory = virtualPath;
            Reply(250, "Folder changed");
        }
        else
        {
            Reply(550, "No such folder");
        }
    }

    void Size(string argument)
    {
        string path = _paths.Local(_directory, argument);
        if (File.Exists(path))
            Reply(213, new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture));
        else
            Reply(550, "No such file");
    }

    void ModificationTime(string argument)
    {
        string path = _paths.Local(_directory, argument);
        // The reply carries no time zone and clients read it as UTC, so local time here would
        // shift it.
        if (File.Exists(path))
            Reply(213, File.GetLastWriteTimeUtc(path).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        else
            Reply(550, "No such file");
    }

    void Retrieve(string argument, long restartAt)
    {
        string path = _paths.Local(_directory, argument);
        FileStream file;
        try
        {
            // Opened before Transfer, so a missing file gets 550 and no 150. Buffer size 1 turns
            // off the stream's own buffering, since the loop below reads large chunks itself.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The announced transfer will not happen; closing the listener keeps it from serving a
            // later command.
            ClosePassive();
            Reply(550, "No such file");
            return;
        }
        using (file)
        {
            // An offset equal to the length passes: without a cut-off, REST 1000 on a 1000-byte
            // file sends nothing and ends with 226.
            if (restartAt > file.Length)
            {
                ClosePassive();
                Reply(554, "Restart offset beyond the end of the file");
                return;
            }
            file.Seek(restartAt, SeekOrigin.Begin);
            // Negative means no cut-off; otherwise it is the most bytes this transfer sends,
            // counted from the restart offset.
            long cutOff = _server.StartDownload();
            Transfer(data =>
            {
                byte[] buffer = new byte[BUFFER_SIZE];
                long sent = 0;
                while (true)
                {
                    // With a cut-off of 300000 and full reads, the chunks are 262144 and 37856
                    // bytes, then want is 0 and the transfer counts as broken off. That holds even
                    // if the file ended exactly there, because the limit is tested before the next
                    // read.
                    int want = cutOff >= 0 ? (int)Math.Min(buffer.Length, cutOff - sent) : buffer.Length;
                    if (want <= 0)
                        return false;
                    int n = file.Read(buffer, 0, want);
                    if (n == 0)
                        return true;
                    data.Write(buffer, 0, n);
                    sent += n;
                }
            });
        }
    }

    void Store(string argument, long restartAt)
    {
        string path = _paths.Local(_directory, argument);
        FileStream file;
        try
        {
            // With an offset the bytes already there must survive, so the file is opened as it is;
            // without one, Create empties it.
            file = new FileStream(path, restartAt > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.None, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ClosePassive();
            Reply(553, "Cannot store the file there");
            return;
        }
        using (file)
        {
            // Drops what lies past the offset, so no old tail remains behind a shorter upload:
            // after REST 400, a 1000-byte file is cut to 400 bytes and continued from there.
            file.SetLength(Math.Min(file.Length, restartAt));
            file.Seek(restartAt, SeekOrigin.Begin);
            Transfer(data =>
            {
                // Returns when the client closes its sending side, the only end-of-file mark here.
                // If the connection breaks it throws, Transfer answers 426, and the bytes written
                // so far stay in the file.
                data.CopyTo(file, BUFFER_SIZE);
                return true;
            });
        }
    }

    void List(string argument, bool detailed)
    {
        // "LIST -a /path": options are taken as given and ignored.
        string target = string.Join(' ', argument.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(a => !a.StartsWith('-')));
        // "-la docs" leaves "docs"; with nothing left, the path resolves to the current folder.
        string path = _paths.Local(_directory, target);
        IEnumerable<FileSystemInfo> entries;
        if (Directory.Exists(path))
            entries = new DirectoryInfo(path).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal);
        else if (File.Exists(path))
            entries = [new FileInfo(path)];
        else
        {
            ClosePassive();
            Reply(550, "No such folder");
            return;
        }
        var text = new StringBuilder();
        foreach (FileSystemInfo entry in entries)
            text.Append(detailed ? FtpPaths.ListingLine(entry) : entry.Name).Append("\r\n");
        byte[] bytes = s_utf8.GetBytes(text.ToString());
        Transfer(data =>
        {
            data.Write(bytes);
            return true;
        });
    }

    /// <summary>
    /// Tests, acts, then answers; both delegates get the disk path. A failed test and a failed
    /// action give the client the same 550.
    /// </summary>
    void FileCommand(string argument, Func<string, bool> allowed, Action<string> act, int code, string done)
    {
        string path = _paths.Local(_directory, argument);
        try
        {
            if (!allowed(path))
            {
                Reply(550, "Not possible here");
                return;
            }
            act(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Reply(550, "Not possible here");
            return;
        }
        // Outside the try, so a broken control connection ends the session in Run instead of
        // passing for a failed file operation.
        Reply(code, done);
    }

    void RenameTo(string argument)
    {
        string? from = _renameFrom;
        // Cleared whatever the outcome, so one RNFR serves one RNTO; a second RNTO finds null and
        // gets 550.
        _renameFrom = null;
        string to = _paths.Local(_directory, argument);
        try
        {
            // The source is checked again because RNFR stores its path even when nothing is there.
            // An existing target is refused, not replaced.
            if (from == null || !Path.Exists(from) || Path.Exists(to))
            {
                Reply(550, "Cannot rename");
                return;
            }
            if (Directory.Exists(from))
                Directory.Move(from, to);
            else
                File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Reply(550, "Cannot rename");
            return;
        }
        Reply(250, "Renamed");
    }

    int _passivePort;

    /// <summary>
    /// The port goes out as two bytes, high one first: 50000 becomes 195,80, since 195 * 256 + 80 =
    /// 50000.
    /// </summary>
    static string PassiveReply(int port) => "Entering Passive Mode (127,0,0,1," + (port / 256).ToString(CultureInfo.InvariantCulture) + ","
        + (port % 256).ToString(CultureInfo.InvariantCulture) + ")";

    // A new listener for the next data connection, on loopback only; its port.
    int OpenPassive()
    {
        ClosePassive();
        _passive = new TcpListener(IPAddress.Loopback, 0);
        _passive.Start(1);
        // Port 0 made the system pick a free port, which can be read only once the listener has
        // started.
        _passivePort = ((IPEndPoint)_passive.LocalEndpoint).Port;
        return _passivePort;
    }

    /// <summary>
    /// Does nothing when no listener is open, so transfers, error paths and Dispose can call it
    /// without checking.
    /// </summary>
    void ClosePassive()
    {
        _passive?.Stop();
        _passive?.Dispose();
        _passive = null;
    }

    // Runs one transfer over the passive data connection: "150", the work, then "226" when it went
    // through (the work says so) or "426" after the data connection was broken off.
    void Transfer(Func<NetworkStream, bool> work)
    {
        // Held in a local, so a Dispose on another thread that clears the field leads to one of
        // the exceptions caught below, not to a null reference.
        TcpListener? passive = _passive;
        if (passive == null)
        {
            Reply(425, "Use PASV or EPSV first");
            return;
        }
        Reply(150, "Opening BINARY mode data connection");
        TcpClient data;
        try
        {
            // The client connects once it has the reply to PASV or EPSV; it is given a while to.
            if (!passive.Server.Poll((int)s_dataTimeout.TotalMicroseconds, SelectMode.SelectRead))
                throw new TimeoutException("No data connection");
            data = passive.AcceptTcpClient();
        }
        catch (Exception e) when (e is TimeoutException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            ClosePassive();
            Reply(425, "No data connection");
            return;
        }
        // One listener serves one transfer; the next needs a new PASV or EPSV, or it gets 425.
        ClosePassive();
        bool whole;
        using (data)
        {
            try
            {
                whole = work(data.GetStream());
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
        // Sent after the data connection is closed. A complete and a shortened transfer can end
        // alike there, so the client relies on this code to tell them apart.
        if (whole) Reply(226, "Transfer complete"); else Reply(426, "Transfer broken off");
    }

    /// <summary>
    /// Line breaks in the text become spaces, so a folder name that contains one cannot split the
    /// reply in two.
    /// </summary>
    void Reply(int code, string text) =>
        Write(code.ToString(CultureInfo.InvariantCulture) + " " + text.Replace('\r', ' ').Replace('\n', ' ') + "\r\n");

    void Write(string text)
    {
        byte[] bytes = s_utf8.GetBytes(text);
        _stream.Write(bytes);
    }

    // One command line without its line end, or null when the client closed the connection. A line
    // longer than MAX_LINE ends the session; so does a client idle for longer than the idle timeout.
    string? ReadLine()
    {
        while (true)
        {
            int end = Array.IndexOf(_lineBuffer, (byte)'\n', _lineStart, _lineEnd - _lineStart);
            if (end >= 0)
            {
                // For "NOOP\r\n" at the start of the buffer, end is 5 and length drops from 5 to 4
                // for the carriage return; the next line starts at 6. A bare line feed is accepted
                // too.
                int length = end - _lineStart;
                if (length > 0 && _lineBuffer[end - 1] == '\r')
                    length--;
                string line = s_utf8.GetString(_lineBuffer, _lineStart, length);
                _lineStart = end + 1;
                return line;
            }
            if (_lineStart > 0)
            {
                // Moves the unread rest to the front to make room behind it: with _lineStart 10
                // and _lineEnd 25, 15 bytes move and _lineEnd becomes 15.
                Buffer.BlockCopy(_lineBuffer, _lineStart, _lineBuffer, 0, _lineEnd - _lineStart);
                _lineEnd -= _lineStart;
                _lineStart = 0;
            }
            // _lineStart is 0 here, so a full buffer holds no line feed at all. Without this check
            // the next read would ask for zero bytes, and its result of 0 would pass for a closed
            // connection.
            if (_lineEnd == _lineBuffer.Length)
                throw new IOException("Command line too long");
            int n = _stream.Read(_lineBuffer, _lineEnd, _lineBuffer.Length - _lineEnd);
            // An unfinished line left in the buffer is dropped, not run as a command.
            if (n == 0)
                return null;
            _lineEnd += n;
        }
    }
}
