using System.Globalization;

namespace Desktop.Browser;

/// <summary>
/// A request or response head as the proxy reads it: strictly, as a careful HTTP/1.1 server does, so
/// that what the proxy checks is what the server gets. Refused (none): a head that is not ASCII text, a
/// carriage return or line feed anywhere but at the end of a line, a folded line (one that starts with
/// a space or tab), a line without a colon or with a name that is no token or with space before the
/// colon, a control character in a value, Content-Length and Transfer-Encoding together, two
/// Content-Lengths that differ or one that is no number, a Transfer-Encoding other than chunked, and
/// (for a request) a Host missing from an HTTP/1.1 request or given twice.
/// </summary>
public sealed class ProxyRequestHead
{
    /// <summary>The longest head read.</summary>
    public const int MAX_HEAD = 32 * 1024;

    /// <summary>
    /// Headers that belong to one connection and are never passed on: the standard hop-by-hop ones, the
    /// proxy's own, those of protocol switches, and whatever the Connection header names besides.
    /// </summary>
    public static readonly IReadOnlySet<string> HopByHop = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Proxy-Connection", "Proxy-Authenticate", "Proxy-Authorization", "Proxy-Authentication-Info",
        "TE", "Trailer", "Upgrade", "HTTP2-Settings", "Alt-Svc", "Alt-Used", "Close",
        "Proxy-Features", "Proxy-Instruction", "Public",
    };

    readonly List<(string Name, string Value)> _headers;

    ProxyRequestHead(string inMethod, string inTarget, string inVersion, string inStatusLine, List<(string, string)> inHeaders)
    {
        Method = inMethod;
        Target = inTarget;
        Version = inVersion;
        StatusLine = inStatusLine;
        _headers = inHeaders;
    }

    public string Method { get; }
    public string Target { get; }
    public string Version { get; }

    /// <summary>A response's status line; empty for a request.</summary>
    public string StatusLine { get; }

    public IReadOnlyList<(string Name, string Value)> Headers => _headers;

    /// <summary>The request head, or none when it is malformed.</summary>
    public static ProxyRequestHead? Parse(string inHead)
    {
        string[]? lines = Lines(inHead);
        if (lines == null) return null;
        string[] request = lines[0].Split(' ');
        if (request.Length != 3 || !IsToken(request[0]) || request[1].Length == 0 || request[2] is not ("HTTP/1.1" or "HTTP/1.0"))
            return null;
        if (request[1].Any(c => c <= ' ' || c >= 0x7F)) return null;
        var headers = ReadHeaders(lines);
        if (headers == null) return null;
        int hosts = headers.Count(h => h.Item1.Equals("Host", StringComparison.OrdinalIgnoreCase));
        if (hosts > 1 || (hosts == 0 && request[2] == "HTTP/1.1")) return null;
        return new ProxyRequestHead(request[0], request[1], request[2], "", headers);
    }

    /// <summary>The response head, or none when it is malformed.</summary>
    public static ProxyRequestHead? ParseResponse(string inHead)
    {
        string[]? lines = Lines(inHead);
        if (lines == null) return null;
        string status = lines[0];
        if (!(status.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) || status.StartsWith("HTTP/1.0 ", StringComparison.Ordinal))
            || status.Length < 12 || !status.AsSpan(9, 3).ToString().All(char.IsAsciiDigit) || (status.Length > 12 && status[12] != ' ')
            || status.Any(c => c < ' ' && c != '\t'))
            return null;
        var headers = ReadHeaders(lines);
        return headers == null ? null : new ProxyRequestHead("", "", status[..8], status, headers);
    }

    /// <summary>Whether the Host header (when there is one) names the target's own host and port.</summary>
    public bool HostMatches(Uri inTarget)
    {
        string? host = _headers.Where(h => h.Name.Equals("Host", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
        if (host == null) return Version == "HTTP/1.0";
        string expected = inTarget.IsDefaultPort ? inTarget.Host : inTarget.Host + ":" + inTarget.Port.ToString(CultureInfo.InvariantCulture);
        return host.Equals(expected, StringComparison.OrdinalIgnoreCase)
            || (inTarget.IsDefaultPort && host.Equals(inTarget.Host + ":" + inTarget.Port.ToString(CultureInfo.InvariantCulture), StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The headers that are passed on: all but the hop-by-hop ones and those Connection names.</summary>
    public IEnumerable<(string Name, string Value)> EndToEndHeaders()
    {
        var named = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                foreach (string listed in value.Split(',')) named.Add(listed.Trim());
        }
        return _headers.Where(h => !HopByHop.Contains(h.Name) && !named.Contains(h.Name));
    }

    // The head's lines, each ended by CR LF; none when a CR or LF stands anywhere else or a byte is not ASCII.
    static string[]? Lines(string inHead)
    {
        foreach (char c in inHead)
        {
            if (c >= 0x7F || c == '\0') return null;
        }
        string[] lines = inHead.Split("\r\n");
        foreach (string line in lines)
        {
            if (line.Contains('\r', StringComparison.Ordinal) || line.Contains('\n', StringComparison.Ordinal)) return null;
        }
        return lines[0].Length == 0 ? null : lines;
    }

    static List<(string, string)>? ReadHeaders(string[] inLines)
    {
        var headers = new List<(string, string)>(inLines.Length - 1);
        string? length = null;
        bool chunked = false;
        foreach (string line in inLines.Skip(1))
        {
            // Folding, a line without a colon, a name that is no token (space before the colon included).
            if (line.Length == 0 || line[0] is ' ' or '\t') return null;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !IsToken(line[..colon])) return null;
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim(' ', '\t');
            if (value.Any(c => c < ' ' && c != '\t')) return null;
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Length == 0 || !value.All(char.IsAsciiDigit) || (length != null && length != value)) return null;
                length = value;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                if (chunked || !value.Equals("chunked", StringComparison.OrdinalIgnoreCase)) return null;
                chunked = true;
            }
            headers.Add((name, value));
        }
        if (length != null && chunked) return null;
        return headers;
    }

    // A token of HTTP: visible ASCII but the separators.
    static bool IsToken(string inText)
    {
        if (inText.Length == 0) return false;
        foreach (char c in inText)
        {
            if (c <= ' ' || c >= 0x7F || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
