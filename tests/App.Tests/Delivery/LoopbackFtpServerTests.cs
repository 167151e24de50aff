using System.Net;
using System.Net.Sockets;
using System.Text;
using Demo;

namespace App.Tests.Delivery;

/// <summary>The embedded default's FTP server, spoken to line by line over a real loopback connection.</summary>
public sealed class LoopbackFtpServerTests : IDisposable
{
    const string USER = "reader";
    const string PASSWORD = "pages";
    readonly string _root = Path.Combine(Path.GetTempPath(), "kit-ftp-raw-" + Guid.NewGuid().ToString("N"));
    readonly LoopbackFtpServer _server;
    readonly byte[] _file = new byte[300_000];

    public LoopbackFtpServerTests()
    {
        new Random(3).NextBytes(_file);
        Directory.CreateDirectory(Path.Combine(_root, "en"));
        File.WriteAllBytes(Path.Combine(_root, "en", "K1_D1_en.zip"), _file);
        _server = LoopbackFtpServer.Start(_root, USER, PASSWORD);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>A control connection with every wait bounded.</summary>
    sealed class Control : IDisposable
    {
        readonly TcpClient _client = new();
        readonly StreamReader _reader;
        readonly NetworkStream _stream;

        public Control(int inPort, int inReceiveTimeoutMilliseconds = 10_000)
        {
            _client.Connect(IPAddress.Loopback, inPort);
            _client.ReceiveTimeout = inReceiveTimeoutMilliseconds;
            _stream = _client.GetStream();
            _reader = new StreamReader(_stream, Encoding.UTF8);
            Greeting = Read();
        }

        public string? Greeting { get; }

        /// <summary>The next reply line, or null once the server has closed the connection.</summary>
        public string? Read() => _reader.ReadLine();

        public string? Send(string inLine)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(inLine + "\r\n");
            _stream.Write(bytes);
            return Read();
        }

        public void LogIn()
        {
            Assert.StartsWith("331", Send("USER " + USER));
            Assert.StartsWith("230", Send("PASS " + PASSWORD));
        }

        /// <summary>Opens a passive data connection ("EPSV") to the port the reply names.</summary>
        public TcpClient Passive()
        {
            string reply = Send("EPSV")!;
            Assert.StartsWith("229", reply);
            int port = int.Parse(reply.Split('|')[3], System.Globalization.CultureInfo.InvariantCulture);
            var data = new TcpClient();
            data.Connect(IPAddress.Loopback, port);
            data.ReceiveTimeout = 10_000;
            return data;
        }

        public void Dispose() => _client.Dispose();
    }

    [Theory]
    [InlineData("GET / HTTP/1.1")]
    [InlineData("POST /en/K1_D1_en.zip HTTP/1.0")]
    [InlineData("OPTIONS * HTTP/1.1")]
    public void A_connection_that_speaks_http_is_closed_without_an_answer(string inFirstLine)
    {
        using var control = new Control(_server.Port);
        Assert.StartsWith("220", control.Greeting);

        Assert.Null(control.Send(inFirstLine));
        Assert.Equal(0, _server.LoginAttempts);
    }

    [Theory]
    // The server answers each line as FTP; those before the login are refused, a wrong password too.
    [InlineData(false, "SIZE /en/K1_D1_en.zip", "530")]
    [InlineData(false, "RETR /en/K1_D1_en.zip", "530")]
    [InlineData(true, "SIZE /en/K1_D1_en.zip", "213 300000")]
    [InlineData(true, "SIZE en/K1_D1_en.zip", "213 300000")]
    // No path leaves the root: ".." stops at it.
    [InlineData(true, "SIZE /../../../en/K1_D1_en.zip", "213 300000")]
    [InlineData(true, "SIZE /../etc/passwd", "550")]
    [InlineData(true, "CWD /../..", "250")]
    [InlineData(true, "AUTH TLS", "502")]
    [InlineData(true, "REST x", "501")]
    [InlineData(true, "SITE EXEC ls", "502")]
    // A name no file system takes ends nothing but a refusal.
    [InlineData(true, "RETR /en/bad\0name.zip", "5")]
    [InlineData(true, "SIZE /en/bad\0name.zip", "550")]
    public void Commands_are_answered_within_the_root_and_only_after_the_login(bool inLogIn, string inCommand, string inReplyStart)
    {
        using var control = new Control(_server.Port);
        if (inLogIn)
            control.LogIn();

        Assert.StartsWith(inReplyStart, control.Send(inCommand));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(123_457)]
    [InlineData(300_000)]
    public void A_download_restarts_at_the_offset_given_before_it(int inOffset)
    {
        using var control = new Control(_server.Port);
        control.LogIn();
        Assert.StartsWith("200", control.Send("TYPE I"));
        using TcpClient data = control.Passive();
        Assert.StartsWith("350", control.Send("REST " + inOffset));

        Assert.StartsWith("150", control.Send("RETR /en/K1_D1_en.zip"));
        using var received = new MemoryStream();
        data.GetStream().CopyTo(received);

        Assert.StartsWith("226", control.Read());
        Assert.Equal(_file[inOffset..], received.ToArray());
        Assert.Equal(1, _server.DownloadsStarted);
    }

    [Fact]
    public void A_cut_off_download_sends_its_first_bytes_and_reports_the_break()
    {
        _server.CutOffAfterBytes = 1000;
        using var control = new Control(_server.Port);
        control.LogIn();
        using TcpClient data = control.Passive();

        Assert.StartsWith("150", control.Send("RETR /en/K1_D1_en.zip"));
        using var received = new MemoryStream();
        data.GetStream().CopyTo(received);

        Assert.StartsWith("426", control.Read());
        Assert.Equal(_file[..1000], received.ToArray());
    }

    [Fact]
    public void Connections_held_open_without_a_login_never_lock_out_a_client_that_logs_in_and_are_closed_after_their_time()
    {
        var idle = new List<Control>();
        try
        {
            for (int i = 0; i < LoopbackFtpServer.MAX_SESSIONS + 8; i++)
                idle.Add(new Control(_server.Port, 30_000));

            using (var client = new Control(_server.Port))
            {
                Assert.StartsWith("220", client.Greeting);
                client.LogIn();
                Assert.StartsWith("213", client.Send("SIZE /en/K1_D1_en.zip"));
            }
            // The oldest idle ones made room and were told why; the newest still wait, until their time is up.
            Assert.StartsWith("421", idle[0].Read());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            string? last = idle[^1].Read();
            Assert.True(last == null || last.StartsWith("421", StringComparison.Ordinal), last);
            Assert.True(clock.Elapsed < LoopbackFtpServer.LOGIN_TIMEOUT + TimeSpan.FromSeconds(5), "held " + clock.Elapsed);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }
}
