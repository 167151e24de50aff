using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace TdsTestServer;

/// <summary>
/// A database server for tests, on 127.0.0.1 and a free port, speaking enough of the tabular data stream
/// protocol for the SQL Server client: pre-login with TLS carried in pre-login packets, the login with its
/// user name and password checked, the environment changes a login reports, and SQL batches run against a
/// SQLite file, their rows sent back with the column types of <see cref="TdsServerOptions.Schema"/>.
/// </summary>
/// <remarks>
/// Each connection has its own thread. Anything the server cannot handle (a message type it does not know,
/// data the schema cannot carry) is recorded in <see cref="Failures"/> and ends that connection at once, so
/// the client fails instead of waiting; <see cref="Dispose"/> then throws with the failures, which fails the
/// test that used the server.
/// </remarks>
public sealed class TdsServer : IDisposable
{
    public const string SERVER_NAME = "KITTEST";

    readonly TdsServerOptions _options;
    readonly TcpListener _listener;
    readonly Thread _acceptor;
    readonly object _gate = new();
    readonly List<Socket> _connections = new();
    readonly List<Thread> _sessions = new();
    readonly List<string> _failures = new();
    readonly List<string> _batches = new();
    volatile bool _stopping;
    volatile TdsFault _fault;
    int _logins;
    int _openSessions;

    TdsServer(TdsServerOptions options)
    {
        _options = options;
        _fault = options.Fault;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "TDS test server" };
        _acceptor.Start();
    }

    public static TdsServer Start(TdsServerOptions options) => new(options);

    public int Port { get; }

    /// <summary>The server as the client's data source names it: "127.0.0.1,port".</summary>
    public string DataSource => "127.0.0.1," + Port;

    public TdsServerOptions Options => _options;

    /// <summary>The fault new exchanges show (the one of the options until a test changes it).</summary>
    public TdsFault Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>Connections the client holds open now.</summary>
    public int OpenSessions => Volatile.Read(ref _openSessions);

    /// <summary>Logins received (right or wrong).</summary>
    public int Logins => Volatile.Read(ref _logins);

    /// <summary>The texts of the SQL batches received, in order.</summary>
    public IReadOnlyList<string> Batches
    {
        get
        {
            lock (_gate)
                return _batches.ToList();
        }
    }

    public IReadOnlyList<string> Failures
    {
        get
        {
            lock (_gate)
                return _failures.ToList();
        }
    }

    /// <summary>The failures met so far, which then no longer fail <see cref="Dispose"/> (for a test that provokes one).</summary>
    public IReadOnlyList<string> TakeFailures()
    {
        lock (_gate)
        {
            var failures = _failures.ToList();
            _failures.Clear();
            return failures;
        }
    }

    /// <summary>Stops listening and closes every connection; throws when the server met anything it could not handle.</summary>
    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _acceptor.Join();
        List<Thread> sessions;
        lock (_gate)
        {
            foreach (Socket connection in _connections)
                connection.Dispose();
            sessions = _sessions.ToList();
        }
        foreach (Thread session in sessions)
            session.Join(TimeSpan.FromSeconds(5));
        IReadOnlyList<string> failures = Failures;
        if (failures.Count > 0)
            throw new InvalidOperationException("The TDS test server failed: " + string.Join("; ", failures));
    }

    void Accept()
    {
        while (!_stopping)
        {
            Socket connection;
            try
            {
                connection = _listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            connection.NoDelay = true;
            var session = new Thread(() => Serve(connection)) { IsBackground = true, Name = "TDS test session" };
            lock (_gate)
            {
                _connections.Add(connection);
                _sessions.Add(session);
            }
            session.Start();
        }
    }

    void Fail(string what)
    {
        lock (_gate)
            _failures.Add(what);
    }

    void Serve(Socket connection)
    {
        Interlocked.Increment(ref _openSessions);
        try
        {
            using var socket = new NetworkStream(connection, ownsSocket: true);
            Session(socket);
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException or ObjectDisposedException)
        {
            // The client went away (timed out, refused the certificate) or the server is stopping.
        }
        catch (Exception e)
        {
            Fail(e.ToString());
        }
        finally
        {
            Interlocked.Decrement(ref _openSessions);
        }
    }

    void Session(NetworkStream socket)
    {
        var channel = new TdsChannel(socket);
        if (Expect(channel.Read(), TdsMessageType.PreLogin) is not { } preLogin)
            return;
        if (Fault == TdsFault.SilentPreLogin)
        {
            WaitForClose(channel);
            return;
        }

        // The client asks for encryption (on) or offers it (off); the server turns both into a fully encrypted
        // connection, and without a certificate says it cannot encrypt.
        byte asked = PreLogin.Options(preLogin.Payload).TryGetValue(PreLogin.ENCRYPTION, out byte[]? e) && e.Length > 0 ? e[0] : PreLogin.ENCRYPT_NOT_SUPPORTED;
        byte answer = _options.Certificate == null || asked == PreLogin.ENCRYPT_NOT_SUPPORTED ? PreLogin.ENCRYPT_NOT_SUPPORTED
            : asked == PreLogin.ENCRYPT_OFF ? PreLogin.ENCRYPT_REQUIRED : PreLogin.ENCRYPT_ON;
        channel.Write(TdsMessageType.TabularResult, PreLogin.Response(answer));
        if (answer != PreLogin.ENCRYPT_NOT_SUPPORTED)
        {
            var carrier = new PreLoginTlsStream(socket);
            var tls = new SslStream(carrier);
            tls.AuthenticateAsServer(new SslServerAuthenticationOptions
            {
                ServerCertificate = _options.Certificate,
                // The pre-login handshake is TLS 1.2's: its last message is the server's.
                EnabledSslProtocols = SslProtocols.Tls12,
                ClientCertificateRequired = false,
            });
            carrier.HandshakeDone = true;
            channel.Stream = tls;
        }

        if (Expect(channel.Read(), TdsMessageType.Login7) is not { } loginMessage)
            return;
        Interlocked.Increment(ref _logins);
        Login7 login = Login7.Parse(loginMessage.Payload);
        if (!LogIn(channel, login))
            return;

        while (channel.Read() is { } message)
        {
            switch (message.Type)
            {
                case TdsMessageType.SqlBatch:
                    string text = Tokens.BatchText(message.Payload);
                    lock (_gate)
                        _batches.Add(text);
                    if (Fault == TdsFault.SilentBatch)
                        continue;
                    if (!Answer(channel, text))
                        return;
                    break;
                case TdsMessageType.Attention:
                    // A cancel (the client's command timeout): acknowledged, as a server that is only slow does.
                    var ack = new TdsWriter();
                    Tokens.WriteDone(ack, Tokens.DONE_ATTENTION, 0, 0);
                    channel.Write(TdsMessageType.TabularResult, ack.ToArray());
                    break;
                default:
                    Fail("the client sent a " + TdsMessage.Describe(message.Type) + " message, which the test server does not handle");
                    return;
            }
        }
    }

    // The message if it is of the type the exchange needs; null when the client closed instead.
    TdsMessage? Expect(TdsMessage? message, TdsMessageType type)
    {
        if (message == null)
            return null;
        if (message.Type != type)
        {
            Fail("the client sent a " + TdsMessage.Describe(message.Type) + " message where the test server expects "
                 + TdsMessage.Describe(type));
            return null;
        }
        return message;
    }

    // The reply's packets, a byte at a time; ends early when the client goes away or the server stops.
    void Drip(TdsChannel channel, byte[] payload)
    {
        var packets = new MemoryStream();
        new TdsChannel(packets) { PacketSize = channel.PacketSize }.Write(TdsMessageType.TabularResult, payload);
        foreach (byte b in packets.ToArray())
        {
            if (_stopping)
                return;
            channel.Stream.WriteByte(b);
            channel.Stream.Flush();
            Thread.Sleep(_options.DripInterval);
        }
    }

    static void WaitForClose(TdsChannel channel)
    {
        var sink = new byte[256];
        while (channel.Stream.Read(sink, 0, sink.Length) > 0)
        {
        }
    }

    // Checks the login; answers it either way. True when the session goes on.
    bool LogIn(TdsChannel channel, Login7 login)
    {
        var reply = new TdsWriter();
        bool right = Fault != TdsFault.RefuseLogin
                     && string.Equals(login.UserName, _options.User, StringComparison.OrdinalIgnoreCase)
                     && string.Equals(login.Password, _options.Password, StringComparison.Ordinal);
        if (!right || !string.Equals(login.Database, _options.Database, StringComparison.OrdinalIgnoreCase))
        {
            if (right)
            {
                Tokens.WriteError(reply, 4060, 1, 11, "Cannot open database \"" + login.Database + "\" requested by the login. The login failed.",
                    SERVER_NAME);
            }
            Tokens.WriteError(reply, 18456, 1, 14, "Login failed for user '" + login.UserName + "'.", SERVER_NAME);
            Tokens.WriteDone(reply, Tokens.DONE_ERROR, 0, 0);
            channel.Write(TdsMessageType.TabularResult, reply.ToArray());
            return false;
        }

        int packetSize = Math.Clamp(login.PacketSize, 512, 32767);
        // In the order a server reports them: database, collation, language, the acknowledgement, packet size.
        Tokens.WriteEnvChange(reply, Tokens.ENV_DATABASE, _options.Database, "master");
        Tokens.WriteInfo(reply, 5701, "Changed database context to '" + _options.Database + "'.", SERVER_NAME);
        Tokens.EnvChangeCollation(reply);
        Tokens.WriteEnvChange(reply, Tokens.ENV_LANGUAGE, "us_english", "");
        Tokens.WriteInfo(reply, 5703, "Changed language setting to us_english.", SERVER_NAME);
        Tokens.WriteLoginAck(reply, "Kit catalogue test server");
        Tokens.WriteEnvChange(reply, Tokens.ENV_PACKET_SIZE, packetSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            TdsChannel.DEFAULT_PACKET_SIZE.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (login.AsksForFeatures)
            Tokens.WriteFeatureExtAck(reply);
        Tokens.WriteDone(reply, Tokens.DONE_FINAL, 0, 0);
        channel.Write(TdsMessageType.TabularResult, reply.ToArray());
        channel.PacketSize = packetSize;
        return true;
    }

    // Runs the batch against the SQLite file and sends its rows. False when the connection is to end.
    bool Answer(TdsChannel channel, string text)
    {
        var reply = new TdsWriter();
        var builder = new SqliteConnectionStringBuilder { DataSource = _options.SqliteFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var database = new SqliteConnection(builder.ConnectionString);
        database.Open();
        using SqliteCommand command = database.CreateCommand();
        command.CommandText = text;
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e)
        {
            (int number, string message) = ServerError(e.Message);
            Tokens.WriteError(reply, number, 1, 16, message, SERVER_NAME);
            Tokens.WriteDone(reply, Tokens.DONE_ERROR, Tokens.COMMAND_SELECT, 0);
            channel.Write(TdsMessageType.TabularResult, reply.ToArray());
            return true;
        }
        using (reader)
        {
            var columns = new List<SqlColumn>();
            for (int i = 0; i < reader.FieldCount; i++)
            {
                string name = reader.GetName(i);
                if (!_options.Schema.TryGetValue(name, out SqlType? type))
                {
                    Fail("the column " + name + " is not in the test server's schema");
                    return false;
                }
                columns.Add(new SqlColumn(name, type));
            }
            Tokens.ColumnMetadata(reply, columns);
            long rows = 0;
            var values = new object?[columns.Count];
            while (reader.Read())
            {
                for (int i = 0; i < columns.Count; i++)
                {
                    values[i] = Tokens.Convert(reader.GetValue(i), columns[i].Type, out string? problem);
                    if (problem != null)
                    {
                        Fail("row " + (rows + 1) + " holds " + problem + " in " + columns[i].Name + ", which a column of type "
                             + columns[i].Type + " cannot hold");
                        return false;
                    }
                }
                Tokens.WriteRow(reply, columns, values);
                rows++;
                if (Fault == TdsFault.GarbledRows && rows == _options.RowsBeforeClose)
                    reply.Byte(0x14);
                if (Fault is TdsFault.CloseMidRows or TdsFault.StallMidRows && rows == _options.RowsBeforeClose)
                {
                    channel.Write(TdsMessageType.TabularResult, reply.ToArray(), endOfMessage: false);
                    return Fault == TdsFault.StallMidRows;
                }
            }
            Tokens.WriteDone(reply, Tokens.DONE_COUNT, Tokens.COMMAND_SELECT, rows);
        }
        if (Fault == TdsFault.DripRows)
        {
            Drip(channel, reply.ToArray());
            return true;
        }
        channel.Write(TdsMessageType.TabularResult, reply.ToArray());
        return true;
    }

    // The error a SQL Server gives for what SQLite reports.
    static (int, string) ServerError(string sqliteMessage)
    {
        Match column = Regex.Match(sqliteMessage, "no such column: (\\S+)");
        if (column.Success)
            return (207, "Invalid column name '" + column.Groups[1].Value + "'.");
        Match table = Regex.Match(sqliteMessage, "no such table: (\\S+)");
        if (table.Success)
            return (208, "Invalid object name '" + table.Groups[1].Value + "'.");
        return (102, "Incorrect syntax: " + sqliteMessage);
    }
}
