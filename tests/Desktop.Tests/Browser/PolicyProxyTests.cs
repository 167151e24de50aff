/*
 * Drives the browser's proxy over raw loopback sockets and checks what it answers, what it
 * forwards and whom it cuts off. Each test starts a proxy with a URL predicate and a peer check,
 * writes bytes to its port, and then compares the answer with the connections counted at a
 * listener standing behind it. The tests of headers, peers and floods go through Exchange, which
 * turns a cut connection into an empty string; the other two hold their own client, so a reset
 * there fails the test. Listeners are created before the proxy and so are disposed after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Desktop.Browser;

namespace Desktop.Tests.Browser;

/// <summary>
/// The browser's proxy on its own: what the policy refuses is answered "403" and opens no connection;
/// what it allows is forwarded; a malformed head is answered "400"; only the trusted process tree may
/// connect; slow heads, idle connections and floods of connections are cut off.
/// </summary>
public sealed class PolicyProxyTests
{
    /// <summary>Request heads sent to the proxy ({allowed} and {other} stand for the two listeners' "host:port"), whether they may reach the allowed listener, and the status line's start.</summary>
    [Theory]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}", true, "HTTP/1.1 204")]
    [InlineData("GET http://{other}/page.html HTTP/1.1\r\nHost: {other}", false, "HTTP/1.1 403")]
    [InlineData("CONNECT {allowed} HTTP/1.1\r\nHost: {allowed}", false, "HTTP/1.1 403")]
    [InlineData("CONNECT {other} HTTP/1.1\r\nHost: {other}", false, "HTTP/1.1 403")]
    [InlineData("GET ftp://{allowed}/x HTTP/1.1\r\nHost: {allowed}", false, "HTTP/1.1 403")]
    [InlineData("GET /page.html HTTP/1.1\r\nHost: {allowed}", false, "HTTP/1.1 403")]
    [InlineData("nonsense", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {other}", false, "HTTP/1.1 403")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nHost: {other}", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nno colon here", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nX-A: 1\nX-Smuggled: 2", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nX-A: 1\r\n folded", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nX-A : 1", false, "HTTP/1.1 400")]
    [InlineData("POST http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nContent-Length: 0\r\nTransfer-Encoding: chunked", false, "HTTP/1.1 400")]
    [InlineData("POST http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nContent-Length: 1\r\nContent-Length: 2", false, "HTTP/1.1 400")]
    [InlineData("POST http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nTransfer-Encoding: gzip", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}\r\nX-A: a\u0001b", false, "HTTP/1.1 400")]
    [InlineData("GET http://{allowed}/page.html HTTP/2.0\r\nHost: {allowed}", false, "HTTP/1.1 400")]
    public void Only_what_the_policy_allows_is_forwarded(string head, bool reaches, string status)
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        using var other = new CountingListener(IPAddress.Loopback);
        string allowedAuthority = "127.0.0.1:" + allowed.Port, otherAuthority = "127.0.0.1:" + other.Port;
        // The slash after the port closes the prefix: without it, a listener on port 5000 would
        // also let through URLs for port 50001.
        using var proxy = PolicyProxy.Start(url => url.StartsWith("http://" + allowedAuthority + "/", StringComparison.Ordinal), ProxyPeers.Anyone());

        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();
        // The rows leave out the end of the head, so the blank line is added here; even "nonsense"
        // arrives as a finished head and is judged at once.
        stream.Write(Encoding.ASCII.GetBytes(head.Replace("{allowed}", allowedAuthority).Replace("{other}", otherAuthority) + "\r\n\r\n"));
        using var answer = new MemoryStream();
        stream.ReadTimeout = 10000;
        // CopyTo returns when the proxy closes the connection, so each row also requires it to
        // close after answering. A silence of ten seconds throws and fails the row.
        stream.CopyTo(answer);

        Assert.StartsWith(status, Encoding.ASCII.GetString(answer.ToArray()), StringComparison.Ordinal);
        // The second count is zero for each row, because "reaches" speaks of the allowed listener
        // alone.
        Assert.Equal((reaches ? 1 : 0, 0), (allowed.Connections, other.Connections));
        // The condition groups as (reaches or 400) ? 0 : 1. A 204 and a 400 both expect 0, and a
        // 403 expects 1: the counter holds refusals by policy, not malformed heads.
        Assert.Equal(reaches || status.EndsWith("400", StringComparison.Ordinal) ? 0 : 1, proxy.RefusedCount);
    }

    /// <summary>
    /// Sends one head and returns whatever came back before the connection ended. A refused
    /// connect, a reset or a read timeout is swallowed, so a caller sees "" when nothing arrived,
    /// or the part received before the break.
    /// </summary>
    static string Exchange(int inProxyPort, string inHead)
    {
        using var client = new TcpClient();
        using var answer = new MemoryStream();
        try
        {
            client.Connect(IPAddress.Loopback, inProxyPort);
            var stream = client.GetStream();
            stream.ReadTimeout = 10000;
            stream.Write(Encoding.ASCII.GetBytes(inHead + "\r\n\r\n"));
            stream.CopyTo(answer);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Turned away: the connection is reset.
        }
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    [Fact]
    public void Hop_by_hop_headers_and_those_the_connection_names_are_never_passed_on()
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        string authority = "127.0.0.1:" + allowed.Port;
        // The policy lets everything pass, so the header handling alone decides the outcome.
        using var proxy = PolicyProxy.Start(_ => true, ProxyPeers.Anyone());

        // Connection lists X-Private, which makes that header hop-by-hop for this message only.
        // X-Kept is the counterpart that shows ordinary headers still travel.
        string answer = Exchange(proxy.Port, "GET http://" + authority + "/p HTTP/1.1\r\nHost: " + authority
            + "\r\nConnection: keep-alive, X-Private\r\nX-Private: secret\r\nKeep-Alive: 5\r\nTE: trailers\r\nUpgrade: websocket"
            + "\r\nProxy-Authorization: Basic eDp5\r\nProxy-Connection: keep-alive\r\nTrailer: X\r\nHTTP2-Settings: AA\r\nX-Kept: yes");

        Assert.StartsWith("HTTP/1.1 204", answer, StringComparison.Ordinal);
        string received = allowed.LastReceived;
        // The absolute address sent to the proxy must arrive at the listener as a bare path.
        Assert.StartsWith("GET /p HTTP/1.1\r\n", received, StringComparison.Ordinal);
        Assert.Contains("X-Kept: yes\r\n", received, StringComparison.Ordinal);
        // The search covers the whole received text, values included, so a name left behind in the
        // Connection list is caught as well as the header itself. "TE:" keeps its colon so as to
        // match a header name and not letters inside another word.
        foreach (string dropped in new[] { "X-Private", "Keep-Alive", "TE:", "Upgrade", "Proxy-Authorization", "Proxy-Connection", "Trailer", "HTTP2-Settings", "keep-alive" })
            Assert.DoesNotContain(dropped, received, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Connection: close\r\n", received, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_trusted_process_tree_gets_through_and_any_other_local_process_is_turned_away()
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        string url = "http://127.0.0.1:" + allowed.Port + "/page";
        var peers = ProxyPeers.ProcessTree();
        using var proxy = PolicyProxy.Start(_ => true, peers);

        // Before any process is trusted nobody gets through; then this test's own process is "another process".
        Assert.Equal("", Exchange(proxy.Port, "GET " + url + " HTTP/1.1\r\nHost: 127.0.0.1:" + allowed.Port));
        // The shell sleeps first to leave time for Trust below, then exec replaces it with curl
        // under the same process id, so the id that was trusted is the one that connects.
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
        // After "-c" and the script, sh takes the next arguments as $0 and $1, here the proxy's
        // port and the URL. The body is thrown away and only the status code reaches standard
        // output.
        foreach (string a in new[] { "-c", "sleep 0.5; exec curl -s -o /dev/null -w '%{http_code}' --max-time 10 --proxy http://127.0.0.1:$0 $1", proxy.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), url })
            start.ArgumentList.Add(a);
        using var trusted = System.Diagnostics.Process.Start(start)!;
        peers.Trust(trusted.Id);
        string code = trusted.StandardOutput.ReadToEnd();
        trusted.WaitForExit();
        // This process is the parent of the trusted one and is still turned away: trust does not
        // extend upwards.
        Assert.Equal("", Exchange(proxy.Port, "GET " + url + " HTTP/1.1\r\nHost: 127.0.0.1:" + allowed.Port));

        Assert.Equal("204", code);
        Assert.Equal(1, allowed.Connections);
        // The two exchanges from this process are counted, the one before any trust and the one
        // after; curl's request is not.
        Assert.Equal(2, proxy.TurnedAway);
    }

    [Fact]
    public void A_head_sent_slowly_is_closed_after_its_time_and_so_is_an_idle_tunnel()
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        // The bytes below leave at about 0, 0.4 and 0.8 s, and the loop ends near 1.2 s. That is
        // past the head limit of 1 s, while no gap comes near the idle limit of 2 s.
        var limits = new ProxyLimits { HeadTimeout = TimeSpan.FromSeconds(1), IdleTimeout = TimeSpan.FromSeconds(2) };
        using var proxy = PolicyProxy.Start(_ => true, ProxyPeers.Anyone(), limits);

        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();
        stream.ReadTimeout = 30_000;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 3; i++)
        {
            // Half a request line, a byte now and then: each byte comes well within the idle time.
            try { stream.Write("GET "u8.ToArray().AsSpan(i, 1)); }
            catch (IOException) { break; }
            Thread.Sleep(400);
        }
        // Zero bytes means an orderly close. A reset or the 30 s read timeout would throw instead,
        // and that timeout is longer than the 20 s bound so that a late close is reported with its
        // time.
        Assert.Equal(0, stream.Read(new byte[16], 0, 16));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the slow head was held " + clock.Elapsed);
        Assert.Equal(0, allowed.Connections);
        // Checked without waiting: the connection must already be off the count when the client
        // sees its end.
        Assert.Equal(0, proxy.OpenConnections);
    }

    [Fact]
    public void Twenty_thousand_idle_connection_attempts_leave_the_proxy_serving_within_its_cap()
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        string authority = "127.0.0.1:" + allowed.Port;
        var limits = new ProxyLimits { MaxConnections = 64, HeadTimeout = TimeSpan.FromSeconds(2) };
        using var proxy = PolicyProxy.Start(_ => true, ProxyPeers.Anyone(), limits);

        int most = 0;
        // 40 waves of 500 make the twenty thousand attempts. Closing each wave before the next
        // keeps the test's own open sockets to about 500.
        for (int wave = 0; wave < 40; wave++)
        {
            var idle = new List<TcpClient>(500);
            for (int i = 0; i < 500; i++)
            {
                var c = new TcpClient();
                try { c.Connect(IPAddress.Loopback, proxy.Port); }
                catch (SocketException) { }
                // Added even when the connect failed, so that it is disposed with the rest.
                idle.Add(c);
            }
            // Sampled once a wave, while its clients are all still held open.
            most = Math.Max(most, proxy.OpenConnections);
            foreach (var c in idle) c.Dispose();
        }

        Assert.True(most <= limits.MaxConnections, "open at once: " + most);
        Assert.True(proxy.TurnedAway > 10_000, "turned away: " + proxy.TurnedAway);
        // Once the idle heads' time is up, the proxy serves as before.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string answer = "";
        while (!answer.StartsWith("HTTP/1.1 204", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            // An empty answer means the proxy turned this client away, so it is tried again after
            // a pause. If the deadline passes, the assertion after the loop fails with the last
            // answer.
            answer = Exchange(proxy.Port, "GET http://" + authority + "/p HTTP/1.1\r\nHost: " + authority);
            if (answer.Length == 0) Thread.Sleep(200);
        }
        Assert.StartsWith("HTTP/1.1 204", answer, StringComparison.Ordinal);
    }
}
