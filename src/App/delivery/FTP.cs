using System.Diagnostics;
using System.Globalization;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;

namespace App;

/// <summary>
/// A small FTP client for one server login: binary passive transfers over one control connection
/// that is kept open between operations. It serves one operation at a time on one thread; the app
/// makes a fresh object for every download. Failures are logged at error level, never raised.
/// </summary>
public sealed class FTP : IDisposable
{
    public const bool ENABLE_SSL = false;
    public const bool USE_BINARY = true;
    public const bool USE_PASSIVE = true;
    public const bool KEEP_ALIVE = true;

    /// <summary>Bytes read from the network per chunk (200 x 1024).</summary>
    public const int BUFFER_SIZE = 204800;

    /// <summary>
    /// Bytes a transfer must bring within each stall deadline (or the rest of the file, when less is
    /// left): a server that sends a byte now and then is as stuck as one that sends nothing.
    /// </summary>
    public const int MIN_PROGRESS_BYTES = 1024;

    /// <summary>The request of the operation in progress: its command and full address.</summary>
    sealed record FtpRequest(string Method, string Address);

    readonly string _hostIP;
    readonly string _username;
    readonly string _password;
    readonly bool _useExplicitTls;
    readonly TimeSpan _stallDeadline;

    FtpRequest? _ftpRequest;
    FtpReply? _ftpResponse;
    Stream? _ftpStream;

    // The control connection, logged in once and reused by every operation (KEEP_ALIVE).
    FtpClient? _client;
    string _clientAuthority = "";

    /// <summary>Stores the server's base address (ftp://address/) and login; opens no connection.</summary>
    public FTP(string inHostIP, string inUsername, string inPassword)
        : this(inHostIP, inUsername, inPassword, ENABLE_SSL)
    {
    }

    /// <summary>As the plain form, with explicit FTPS (AUTH TLS, certificate checked) when asked for.</summary>
    public FTP(string inHostIP, string inUsername, string inPassword, bool inUseExplicitTls)
        : this(inHostIP, inUsername, inPassword, inUseExplicitTls, DeliverySettings.Defaults.StallDeadline)
    {
    }

    /// <summary>
    /// As the other forms, failing every step that makes no progress for <paramref name="inStallDeadline"/>:
    /// connecting, waiting for a reply, and a transfer that brings less than <see cref="MIN_PROGRESS_BYTES"/>
    /// within it. The whole transfer's time is not limited.
    /// </summary>
    public FTP(string inHostIP, string inUsername, string inPassword, bool inUseExplicitTls, TimeSpan inStallDeadline)
    {
        _hostIP = inHostIP ?? "";
        _username = inUsername ?? "";
        _password = inPassword ?? "";
        _useExplicitTls = inUseExplicitTls;
        _stallDeadline = inStallDeadline > TimeSpan.Zero ? inStallDeadline : DeliverySettings.Defaults.StallDeadline;
    }

    /// <summary>
    /// Why the last download or size query failed when that was more than a refusal or a broken
    /// connection: the server stalled, the disk filled up, or the caller cancelled; null otherwise.
    /// </summary>
    public TransferProblem? LastProblem { get; private set; }

    /// <summary>The server's refusal of the last download, its code and (one bounded line of) its text; null when it did not refuse.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>Whether the last download ran to its end and the server confirmed the whole transfer.</summary>
    public bool LastDownloadComplete { get; private set; }

    /// <summary>
    /// Downloads <paramref name="remoteFile"/> into <paramref name="localFile"/> (created, or truncated
    /// when it exists), adding each chunk's byte count to <paramref name="inDownloadedBytes"/> as it is
    /// written. The counter is never reset here. A failure is logged; a partly written file stays.
    /// </summary>
    public void Download(string remoteFile, string localFile, ref int inDownloadedBytes)
    {
        Download(remoteFile, localFile, ref inDownloadedBytes, -1, CancellationToken.None);
    }

    /// <summary>
    /// As the plain form; <paramref name="inExpectedLength"/> (negative when unknown) lets the last
    /// bytes of a file arrive slowly, and <paramref name="inCancel"/> stops the transfer at once.
    /// <see cref="LastProblem"/> tells a stall, a full disk or a cancel afterwards.
    /// </summary>
    public void Download(string remoteFile, string localFile, ref int inDownloadedBytes, long inExpectedLength, CancellationToken inCancel)
    {
        Download(remoteFile, localFile, ref inDownloadedBytes, inExpectedLength, 0, inCancel);
    }

    /// <summary>
    /// As the other forms, continuing at byte <paramref name="inResumeAt"/> of the remote file when it is
    /// positive: the server is asked to start there ("REST"), and the local file keeps its first
    /// <paramref name="inResumeAt"/> bytes and receives the rest after them. <paramref name="inExpectedLength"/>
    /// is then what is still to come. A server that refuses to start there leaves the local file
    /// untouched and <see cref="LastProblem"/> at <see cref="TransferProblem.ResumeRefused"/>.
    /// </summary>
    public void Download(string remoteFile, string localFile, ref int inDownloadedBytes, long inExpectedLength, long inResumeAt, CancellationToken inCancel)
    {
        string address = _hostIP + "/" + remoteFile;
        FileStream? localFileStream = null;
        LastProblem = null;
        LastDownloadComplete = false;
        LastRefusal = null;
        _dataReset = false;
        CancellationTokenRegistration cancelRegistration = default;
        try
        {
            inCancel.ThrowIfCancellationRequested();
            _ftpRequest = new FtpRequest("RETR", address);
            FtpClient client = Connection(address, out string path);
            _ftpResponse = null;
            if (inResumeAt > 0)
            {
                // Asked on its own first, so a refusal is told apart from a refused transfer.
                FtpReply rest = client.Execute("REST " + inResumeAt.ToString(CultureInfo.InvariantCulture));
                _ftpResponse = rest;
                if (rest.Code != "350")
                {
                    LastProblem = TransferProblem.ResumeRefused;
                    Platform.Log.Warning("FTP server of " + Shown(address) + " refused to continue at byte " + inResumeAt + ": " + rest.Code + " " + rest.Message);
                    DropConnection(inBroken: true);
                    return;
                }
            }
            try
            {
                _ftpStream = client.OpenRead(path, FtpDataType.Binary, Math.Max(0, inResumeAt), false);
            }
            catch (FtpCommandException refused) when (inResumeAt > 0 && refused.CompletionCode is not "530")
            {
                // The server took the REST and then refused the transfer (a server with restarts turned
                // off answers so): it cannot continue here, and asking again would be refused again.
                LastProblem = TransferProblem.ResumeRefused;
                Platform.Log.Warning("FTP server of " + Shown(address) + " accepted to continue at byte " + inResumeAt + " but refused the transfer: "
                    + refused.CompletionCode + " " + refused.Message);
                DropConnection(inBroken: true);
                return;
            }
            // A cancel closes the data connection, which ends a read that is waiting for the server.
            Stream dataStream = _ftpStream;
            FtpClient control = client;
            cancelRegistration = inCancel.Register(() => CloseSocket(control, dataStream));
            inCancel.ThrowIfCancellationRequested();

            localFileStream = OpenLocal(localFile, inResumeAt);
            byte[] buffer = new byte[BUFFER_SIZE];
            long received = 0;
            long windowStart = Stopwatch.GetTimestamp();
            long windowBytes = 0;
            long windowNeeds = NeededInWindow(inExpectedLength, received);
            int bytesRead = ReadData(buffer);
            while (bytesRead > 0)
            {
                localFileStream.Write(buffer, 0, bytesRead);
                Volatile.Write(ref inDownloadedBytes, inDownloadedBytes + bytesRead);
                received += bytesRead;
                windowBytes += bytesRead;
                if (Stopwatch.GetElapsedTime(windowStart) >= _stallDeadline)
                {
                    if (windowBytes < windowNeeds)
                        throw new TimeoutException("The server sent " + windowBytes + " bytes in " + _stallDeadline.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                            + " s, too little to call progress; the transfer is given up");
                    windowStart = Stopwatch.GetTimestamp();
                    windowBytes = 0;
                    windowNeeds = NeededInWindow(inExpectedLength, received);
                }
                inCancel.ThrowIfCancellationRequested();
                bytesRead = ReadData(buffer);
            }
            inCancel.ThrowIfCancellationRequested();
            if (_dataReset || (inExpectedLength >= 0 && received < inExpectedLength))
            {
                // The data connection ended short of the size the server gave: the transfer was cut, and
                // no final reply is waited for (a server that cut it may never send one).
                LastProblem = TransferProblem.Cut;
                Platform.Log.Error("FTP download of " + Shown(address) + " was cut: the server closed the connection after " + received
                    + (inExpectedLength >= 0 ? " of the " + inExpectedLength + " bytes it gave" : " bytes"));
                CloseBrokenTransfer(localFileStream);
                return;
            }
            FinishTransfer(client, localFileStream);
            LastDownloadComplete = true;
        }
        catch (Exception e)
        {
            LastProblem = Classify(e, inCancel);
            if (Refusal(e) is { } code)
                LastRefusal = (code + " " + RefusalMessage(e)).Trim();
            if (LastProblem == TransferProblem.Cancelled)
            {
                Platform.Log.Info("FTP download of " + Shown(address) + " cancelled");
                CloseBrokenTransfer(localFileStream);
            }
            else
            {
                // The partial file is closed and kept.
                AbandonTransfer("download of " + Shown(address), e, localFileStream);
            }
        }
        finally
        {
            cancelRegistration.Dispose();
        }
    }

    // Whether the running download's data connection was reset by the server (read as its end, and told as a cut).
    bool _dataReset;

    // One read of the data connection; a connection the server reset or aborted reads as its end.
    int ReadData(byte[] inBuffer)
    {
        try
        {
            return _ftpStream!.Read(inBuffer, 0, BUFFER_SIZE);
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException
        {
            SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset or System.Net.Sockets.SocketError.ConnectionAborted or System.Net.Sockets.SocketError.Shutdown
        })
        {
            _dataReset = true;
            return 0;
        }
    }

    /// <summary>The size in bytes the server reports for <paramref name="inFileName"/> ("SIZE"), or 0 when the query fails.</summary>
    public int GetFileSize(string inFileName)
    {
        long size = GetFileLength(inFileName);
        if (size <= int.MaxValue)
            return (int)Math.Max(0, size);
        // Counters are 32-bit: a package of 2^31 bytes or more cannot be counted.
        Platform.Log.Error("FTP size query of " + Shown(_hostIP + "/" + inFileName) + ": the file has " + size
            + " bytes, more than a download can count (" + int.MaxValue + ")");
        return 0;
    }

    /// <summary>The size in bytes the server reports for <paramref name="inFileName"/> ("SIZE"), or -1 when the query fails.</summary>
    public long GetFileLength(string inFileName)
    {
        string address = _hostIP + "/" + inFileName;
        LastProblem = null;
        try
        {
            FtpClient client = Connection(address, out string path);
            // Sizes are byte counts of the binary file; several servers refuse SIZE in text mode.
            FtpReply type = client.Execute("TYPE I");
            if (!type.Success)
                throw new FtpCommandException(type);
            FtpReply reply = client.Execute("SIZE " + path);
            if (!reply.Success)
                throw new FtpCommandException(reply);
            return long.Parse(reply.Message.Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            LastProblem = Classify(e, CancellationToken.None);
            if (LastProblem == TransferProblem.Unreachable)
            {
                // One line naming the cause: the call trace of a failed connect tells nothing more.
                Platform.Log.Error("The FTP server of " + Shown(address) + " could not be reached: " + UnreachableCause(e));
            }
            else
            {
                LogFailure("size query of " + Shown(address), e);
            }
            DropConnection(inBroken: true);
            return -1;
        }
    }

    /// <summary>Uploads <paramref name="localFile"/> to <paramref name="remoteFile"/> ("STOR") in chunks of <see cref="BUFFER_SIZE"/>.</summary>
    public void Upload(string remoteFile, string localFile)
    {
        string address = _hostIP + "/" + remoteFile;
        FileStream? localFileStream = null;
        try
        {
            _ftpRequest = new FtpRequest("STOR", address);
            FtpClient client = Connection(address, out string path);
            _ftpStream = client.OpenWrite(path, FtpDataType.Binary, false);
            localFileStream = new FileStream(localFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            byte[] buffer = new byte[BUFFER_SIZE];
            int bytesRead = localFileStream.Read(buffer, 0, BUFFER_SIZE);
            while (bytesRead > 0)
            {
                _ftpStream.Write(buffer, 0, bytesRead);
                bytesRead = localFileStream.Read(buffer, 0, BUFFER_SIZE);
            }
            FinishTransfer(client, localFileStream);
        }
        catch (Exception e)
        {
            AbandonTransfer("upload to " + Shown(address), e, localFileStream);
        }
    }

    /// <summary>Deletes the remote file ("DELE").</summary>
    public void Delete(string deleteFile)
    {
        SimpleCommand("DELE", deleteFile, path => "DELE " + path);
    }

    /// <summary>Renames the remote file to <paramref name="newFileName"/> within its own folder ("RNFR"/"RNTO").</summary>
    public void Rename(string currentFileNameAndPath, string newFileName)
    {
        string address = _hostIP + "/" + currentFileNameAndPath;
        try
        {
            _ftpRequest = new FtpRequest("RENAME", address);
            FtpClient client = Connection(address, out string path);
            string target = newFileName.StartsWith('/') ? newFileName : ParentOf(path) + newFileName;
            ExpectSuccess(client.Execute("RNFR " + path));
            ExpectSuccess(client.Execute("RNTO " + target));
            _ftpRequest = null;
        }
        catch (Exception e)
        {
            LogFailure("rename of " + Shown(address), e);
            DropConnection(inBroken: true);
        }
    }

    /// <summary>Creates the remote folder ("MKD").</summary>
    public void CreateDirectory(string newDirectory)
    {
        SimpleCommand("MKD", newDirectory, path => "MKD " + path);
    }

    /// <summary>The server's modification time of the file ("MDTM") as it sends it (yyyyMMddHHmmss), or "" when the request fails.</summary>
    public string GetFileCreatedDateTime(string fileName)
    {
        string? text = SimpleCommand("MDTM", fileName, path => "MDTM " + path);
        return text ?? "";
    }

    /// <summary>The names in the remote folder ("NLST"); a one-element array holding "" when there are none or the request fails.</summary>
    public string[] DirectoryListSimple(string directory)
    {
        return Listing("NLST", directory, (client, path) => client.GetNameListing(path));
    }

    /// <summary>The server's listing lines of the remote folder ("LIST"); a one-element array holding "" when there are none or the request fails.</summary>
    public string[] DirectoryListDetailed(string directory)
    {
        return Listing("LIST", directory,
            (client, path) => client.GetListing(path, FtpListOption.ForceList).Select(item => item.Input).ToArray());
    }

    /// <summary>Closes the control connection.</summary>
    public void Dispose()
    {
        DropConnection();
    }

    string? SimpleCommand(string method, string remotePath, Func<string, string> command)
    {
        string address = _hostIP + "/" + remotePath;
        try
        {
            _ftpRequest = new FtpRequest(method, address);
            FtpClient client = Connection(address, out string path);
            FtpReply reply = client.Execute(command(path));
            ExpectSuccess(reply);
            _ftpRequest = null;
            return reply.Message;
        }
        catch (Exception e)
        {
            LogFailure(method + " of " + Shown(address), e);
            DropConnection(inBroken: true);
            return null;
        }
    }

    string[] Listing(string method, string directory, Func<FtpClient, string, string[]> list)
    {
        string address = _hostIP + "/" + directory;
        var collected = new StringBuilder();
        try
        {
            _ftpRequest = new FtpRequest(method, address);
            FtpClient client = Connection(address, out string path);
            foreach (string line in list(client, path))
                collected.Append(line).Append('|');
            _ftpRequest = null;
        }
        catch (Exception e)
        {
            LogFailure(method + " of " + Shown(address), e);
            DropConnection(inBroken: true);
        }
        return collected.ToString().Split('|');
    }

    /// <summary>
    /// Ends a transfer whose data has all gone through: closes both streams and reads the transfer's
    /// final reply, which confirms the server sent or stored the whole file; reading it also keeps it
    /// from being taken for the answer to the next command.
    /// </summary>
    void FinishTransfer(FtpClient client, Stream localFileStream)
    {
        localFileStream.Dispose();
        _ftpStream!.Dispose();
        ExpectSuccess(client.GetReply());
        _ftpRequest = null;
    }

    /// <summary>
    /// Logs a failed transfer and closes both of its streams. The control connection may hold a late
    /// reply of the broken transfer, so it is dropped rather than reused.
    /// </summary>
    void AbandonTransfer(string what, Exception e, Stream? localFileStream)
    {
        LogFailure(what, e);
        CloseBrokenTransfer(localFileStream);
    }

    // The control connection goes first and without a goodbye: closing a data stream while it is open
    // waits for the server's reply to the transfer, which a stalled server never sends.
    void CloseBrokenTransfer(Stream? localFileStream)
    {
        DropConnection(inBroken: true);
        CloseQuietly(_ftpStream);
        CloseQuietly(localFileStream);
    }

    /// <summary>Records the server's reply to the operation in progress; a refusal is raised as a failure.</summary>
    void ExpectSuccess(FtpReply reply)
    {
        _ftpResponse = reply;
        if (!reply.Success)
            throw new FtpCommandException(reply);
    }

    /// <summary>
    /// The logged-in control connection for <paramref name="address"/>, made on first use and kept;
    /// <paramref name="path"/> receives the path to send to the server.
    /// </summary>
    FtpClient Connection(string address, out string path)
    {
        (string host, int port, string authority, string serverPath) = ParseAddress(address);
        path = serverPath;
        if (_client != null && _client.IsConnected && _clientAuthority == authority)
            return _client;

        DropConnection();
        var config = new FtpConfig
        {
            DataConnectionType = USE_PASSIVE ? FtpDataConnectionType.AutoPassive : FtpDataConnectionType.AutoActive,
            EncryptionMode = _useExplicitTls ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None,
            DataConnectionEncryption = _useExplicitTls,
            DownloadDataType = USE_BINARY ? FtpDataType.Binary : FtpDataType.ASCII,
            UploadDataType = USE_BINARY ? FtpDataType.Binary : FtpDataType.ASCII,
            LogPassword = false,
            // Every wait for the server ends after the stall deadline.
            ConnectTimeout = DeadlineMilliseconds,
            ReadTimeout = DeadlineMilliseconds,
            DataConnectionConnectTimeout = DeadlineMilliseconds,
            DataConnectionReadTimeout = DeadlineMilliseconds,
        };
        var client = new FtpClient(host, _username, _password, port, config);
        try
        {
            client.Connect();
        }
        catch (IOException e) when (e.InnerException == null && e.GetType() == typeof(IOException))
        {
            client.Dispose();
            // The client's own failure to connect does not say why; asking the network again does.
            throw new IOException(e.Message, WhyNoConnection(host, port) ?? (Exception)e);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        _client = client;
        _clientAuthority = authority;
        return client;
    }

    /// <summary>
    /// Splits "ftp://host[:port]/path" into its parts. The address is the plain concatenation of the
    /// base address and the remote path; runs of slashes in the path are sent to the server as one.
    /// </summary>
    internal static (string Host, int Port, string Authority, string Path) ParseAddress(string address)
    {
        const string scheme = "ftp://";
        if (address.StartsWith('/'))
            throw new UriFormatException("No FTP server address is set (the deployment setting Ftp.Address).");
        if (!address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new UriFormatException("The FTP address must begin with ftp://: " + Shown(address));
        string rest = address.Substring(scheme.Length);
        int slash = rest.IndexOf('/');
        string authority = slash < 0 ? rest : rest.Substring(0, slash);
        string rawPath = slash < 0 ? "/" : rest.Substring(slash);
        if (authority.Contains('@'))
            throw new UriFormatException("The FTP address must not carry a login; the login is a setting of its own.");
        if (!Uri.TryCreate(scheme + authority + "/", UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
            throw new UriFormatException("The FTP address has no valid host: " + Shown(address));

        var path = new StringBuilder(rawPath.Length);
        foreach (char c in rawPath)
        {
            if (c == '/' && path.Length > 0 && path[^1] == '/')
                continue;
            path.Append(c);
        }
        string host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;
        return (host, uri.IsDefaultPort ? 21 : uri.Port, authority.ToLowerInvariant(), path.ToString());
    }

    /// <summary>
    /// The network's own answer when a connection to <paramref name="inHost"/> fails: the name lookup's
    /// or the connect's failure, within the stall deadline; null when a second attempt gets through.
    /// </summary>
    System.Net.Sockets.SocketException? WhyNoConnection(string inHost, int inPort)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpClient();
            using var deadline = new CancellationTokenSource(_stallDeadline);
            probe.ConnectAsync(inHost, inPort, deadline.Token).AsTask().GetAwaiter().GetResult();
            return null;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return e;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ArgumentException)
        {
            return null;
        }
    }

    int DeadlineMilliseconds => (int)Math.Clamp(Math.Ceiling(_stallDeadline.TotalMilliseconds), 1, int.MaxValue);

    // Within one deadline a transfer must bring MIN_PROGRESS_BYTES, or all that is left of the file.
    static long NeededInWindow(long inExpectedLength, long inReceived) =>
        inExpectedLength < 0 ? MIN_PROGRESS_BYTES : Math.Clamp(inExpectedLength - inReceived, 1, MIN_PROGRESS_BYTES);

    static TransferProblem? Classify(Exception e, CancellationToken inCancel)
    {
        if (inCancel.IsCancellationRequested)
            return TransferProblem.Cancelled;
        if (DiskSpace.IsDiskFull(e))
            return TransferProblem.DiskFull;
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is TimeoutException || inner is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.TimedOut })
                return TransferProblem.Stalled;
        }
        if (Refusal(e) is { } code)
        {
            if (code == "530")
                return TransferProblem.LoginRefused;
            if (code == "550")
                return TransferProblem.NotOnServer;
            if (code == "421")
                return TransferProblem.ServerBusy;
        }
        return UnreachableCause(e) != null ? TransferProblem.Unreachable : null;
    }

    /// <summary>The server's reply code when <paramref name="e"/> is the server refusing a command (its login among them); null otherwise.</summary>
    internal static string? Refusal(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is FtpCommandException refused)
                return refused.CompletionCode ?? "";
        }
        return null;
    }

    /// <summary>
    /// Why the server could not be reached at all, in a few words, when that is what <paramref name="e"/>
    /// tells: its name is unknown, nothing listens, the network has no route to it, or it refused the
    /// encrypted connection asked for; null for any other failure.
    /// </summary>
    internal static string? UnreachableCause(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case System.Net.Sockets.SocketException socket:
                    switch (socket.SocketErrorCode)
                    {
                        case System.Net.Sockets.SocketError.HostNotFound:
                        case System.Net.Sockets.SocketError.NoData:
                        case System.Net.Sockets.SocketError.TryAgain:
                            return "the server's name is unknown (" + socket.Message + ")";
                        case System.Net.Sockets.SocketError.ConnectionRefused:
                            return "the connection was refused (" + socket.Message + ")";
                        case System.Net.Sockets.SocketError.HostUnreachable:
                        case System.Net.Sockets.SocketError.NetworkUnreachable:
                        case System.Net.Sockets.SocketError.NetworkDown:
                        case System.Net.Sockets.SocketError.AddressNotAvailable:
                            return "there is no route to the server (" + socket.Message + ")";
                    }
                    break;
                case FtpSecurityNotAvailableException:
                case System.Security.Authentication.AuthenticationException:
                case FtpInvalidCertificateException:
                    return "the encrypted connection was refused (" + inner.Message + ")";
                case UriFormatException:
                    return inner.Message;
            }
        }
        return null;
    }

    // The local file of a download: a new one, or the first bytes of a partial one followed by the rest.
    // Opened as a regular file that is not a link, so a partial file linked elsewhere is never written through.
    static FileStream OpenLocal(string inLocalFile, long inResumeAt)
    {
        // A link in the partial file's place is not the app's file: it goes, and the download writes a file of its own.
        if (Engine.SafeFile.IsLink(inLocalFile))
            Engine.SafeFile.Delete(inLocalFile);
        if (inResumeAt <= 0)
            return Engine.SafeFile.Open(inLocalFile, FileMode.Create, FileAccess.Write);
        var stream = Engine.SafeFile.Open(inLocalFile, FileMode.OpenOrCreate, FileAccess.Write);
        try
        {
            if (stream.Length != inResumeAt)
                stream.SetLength(Math.Min(stream.Length, inResumeAt));
            if (stream.Length != inResumeAt)
                throw new IOException("The partial file " + inLocalFile + " holds " + stream.Length + " bytes, fewer than the " + inResumeAt + " to continue after");
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    // Closing a data stream may wait for the server's reply to the broken transfer, so it is done on a
    // thread of its own rather than on the thread that cancels (the frame loop).
    static void CloseSocket(FtpClient inControl, Stream inStream)
    {
        WorkerThread.Start("FTP cancel", () =>
        {
            DisposeBroken(inControl);
            CloseQuietly(inStream);
        });
    }

    static string ParentOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path.Substring(0, slash + 1);
    }

    // Addresses are logged with the password of any login written inside them masked, and with the
    // path as the server is sent it (runs of slashes as one, not "ftp://host///en/...").
    internal static string Shown(string address)
    {
        const string scheme = "ftp://";
        string masked = SecretMask.Address(address);
        if (!masked.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return masked;
        int slash = masked.IndexOf('/', scheme.Length);
        if (slash < 0)
            return masked;
        var shown = new StringBuilder(masked.Length);
        shown.Append(masked, 0, slash);
        foreach (char c in masked.AsSpan(slash))
        {
            if (c == '/' && shown[^1] == '/')
                continue;
            shown.Append(c);
        }
        return shown.ToString();
    }

    static void LogFailure(string what, Exception e)
    {
        // A server's refusal is its answer, told in one line; the call trace says nothing about it.
        if (Refusal(e) is { } code)
            Platform.Log.Error("FTP " + what + " failed: the server answered " + code + " " + RefusalMessage(e));
        else
            Platform.Log.Error("FTP " + what + " failed: " + e);
    }

    static string RefusalMessage(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is FtpCommandException refused)
                return OneLine(refused.Message);
        }
        return "";
    }

    // A server's text is outside input: one line of it, bounded, goes into the log (without the
    // client library's "Code: ... Message: " around it).
    static string OneLine(string inText)
    {
        const string message = "Message: ";
        int at = inText.StartsWith("Code: ", StringComparison.Ordinal) ? inText.IndexOf(message, StringComparison.Ordinal) : -1;
        string text = at >= 0 ? inText.Substring(at + message.Length) : inText;
        return new string(text.Select(c => char.IsControl(c) ? ' ' : c).Take(200).ToArray()).Trim();
    }

    static void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception)
        {
            // Closing after a failure: the first failure is the one logged.
        }
    }

    void DropConnection(bool inBroken = false)
    {
        FtpClient? client = _client;
        _client = null;
        _clientAuthority = "";
        if (client == null)
            return;
        if (inBroken)
        {
            DisposeBroken(client);
            return;
        }
        try
        {
            client.Dispose();
        }
        catch (Exception)
        {
            // The connection is being thrown away; nothing more to tell.
        }
    }

    // A connection that may hold a late reply, or none: closed without sending QUIT and waiting for its answer.
    static void DisposeBroken(FtpClient inClient)
    {
        try
        {
            inClient.Config.DisconnectWithQuit = false;
            inClient.Dispose();
        }
        catch (Exception)
        {
            // The connection is being thrown away; nothing more to tell.
        }
    }
}

/// <summary>What stopped a transfer, beyond a refusal or a broken connection.</summary>
public enum TransferProblem
{
    /// <summary>No progress within the stall deadline.</summary>
    Stalled,

    /// <summary>The local disk filled up.</summary>
    DiskFull,

    /// <summary>The caller asked to stop.</summary>
    Cancelled,

    /// <summary>The server refused to continue a transfer part of the way into the file ("REST").</summary>
    ResumeRefused,

    /// <summary>No connection to the server could be made: unknown name, refused, no route, or encryption refused.</summary>
    Unreachable,

    /// <summary>The server refused the login (530).</summary>
    LoginRefused,

    /// <summary>The server has no such file (550).</summary>
    NotOnServer,

    /// <summary>The server closed the transfer before all the bytes it gave the size of had come.</summary>
    Cut,

    /// <summary>The server turned the session away with 421 (too many connections, or closing).</summary>
    ServerBusy,
}
