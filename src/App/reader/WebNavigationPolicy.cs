namespace App;

/// <summary>
/// Where the child-safe web view may go: http and https addresses on the catalogue's own hosts (the
/// hosts of the kit and document addresses and of the deployment's web addresses), "about:blank",
/// and the local pages the app copied into its data folder. A loopback host is allowed only on the
/// ports the catalogue names, since other ports of this machine serve other programs. Immutable, so
/// the browser's own threads can ask it.
/// </summary>
public sealed class WebNavigationPolicy
{
    public const string BLANK = "about:blank";

    readonly HashSet<string> _hosts;
    readonly HashSet<string> _loopbackAuthorities;
    readonly HashSet<string> _localPages;

    public WebNavigationPolicy(IEnumerable<string> inAddresses, IEnumerable<string>? inLocalPages = null)
    {
        _hosts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        _loopbackAuthorities = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string address in inAddresses)
        {
            if (!TryWeb(address, out Uri? uri)) continue;
            if (uri.IsLoopback) _loopbackAuthorities.Add(uri.Authority);
            else _hosts.Add(uri.IdnHost);
        }
        _localPages = new HashSet<string>(StringComparer.Ordinal);
        foreach (string page in inLocalPages ?? [])
            if (Uri.TryCreate(page, UriKind.Absolute, out Uri? uri) && uri.IsFile) _localPages.Add(uri.LocalPath);
    }

    /// <summary>Whether the view may show <paramref name="inAddress"/>.</summary>
    public bool Allows(string inAddress)
    {
        if (string.IsNullOrEmpty(inAddress)) return false;
        if (inAddress == BLANK) return true;
        if (!Uri.TryCreate(inAddress, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.IsFile) return _localPages.Contains(uri.LocalPath);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return false;
        return uri.IsLoopback ? _loopbackAuthorities.Contains(uri.Authority) : _hosts.Contains(uri.IdnHost);
    }

    static bool TryWeb(string inAddress, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? outUri)
    {
        outUri = null;
        if (string.IsNullOrWhiteSpace(inAddress)) return false;
        if (!Uri.TryCreate(inAddress.Trim().Replace(" ", "%20"), UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        outUri = uri;
        return true;
    }
}
