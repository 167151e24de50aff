using System.Net;
using System.Net.Sockets;
using System.Text;
using Desktop.Browser;

namespace Desktop.Tests.Browser;

/// <summary>The browser's proxy on its own: what the policy refuses is answered "403" and opens no connection; what it allows is forwarded.</summary>
public sealed class PolicyProxyTests
{
    /// <summary>Request heads sent to the proxy ({allowed} and {other} stand for the two listeners' "host:port"), whether they may reach the allowed listener, and the status line's start.</summary>
    [Theory]
    [InlineData("GET http://{allowed}/page.html HTTP/1.1\r\nHost: {allowed}", true, "HTTP/1.1 204")]
    [InlineData("GET http://{other}/page.html HTTP/1.1\r\nHost: {other}", false, "HTTP/1.1 403")]
    [InlineData("CONNECT {allowed} HTTP/1.1\r\nHost: {allowed}", false, "HTTP/1.1 403")]
    [InlineData("CONNECT {other} HTTP/1.1\r\nHost: {other}", false, "HTTP/1.1 403")]
    [InlineData("GET ftp://{allowed}/x HTTP/1.1", false, "HTTP/1.1 403")]
    [InlineData("GET /page.html HTTP/1.1\r\nHost: {allowed}", false, "HTTP/1.1 403")]
    [InlineData("nonsense", false, "HTTP/1.1 403")]
    public void Only_what_the_policy_allows_is_forwarded(string head, bool reaches, string status)
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        using var other = new CountingListener(IPAddress.Loopback);
        string allowedAuthority = "127.0.0.1:" + allowed.Port, otherAuthority = "127.0.0.1:" + other.Port;
        using var proxy = PolicyProxy.Start(url => url.StartsWith("http://" + allowedAuthority + "/", StringComparison.Ordinal));

        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(head.Replace("{allowed}", allowedAuthority).Replace("{other}", otherAuthority) + "\r\n\r\n"));
        using var answer = new MemoryStream();
        stream.ReadTimeout = 10000;
        stream.CopyTo(answer);

        Assert.StartsWith(status, Encoding.ASCII.GetString(answer.ToArray()), StringComparison.Ordinal);
        Assert.Equal((reaches ? 1 : 0, 0), (allowed.Connections, other.Connections));
        Assert.Equal(reaches || head == "nonsense" ? 0 : 1, proxy.RefusedCount);
    }
}
