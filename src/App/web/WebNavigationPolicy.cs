namespace App;

/// <summary>
/// Where the child-safe web view may go: http and https addresses on the catalogue's own origins (the
/// scheme, host and port of the kit and document addresses and of the deployment's web addresses),
/// "about:blank", and the local pages the app copied into its data folder. A host is allowed only by
/// the scheme and on the port the catalogue gives it (so a loopback host only on the catalogue's
/// ports, since other ports of this machine serve other programs). Schemes and hosts compare without
/// case. Immutable, so the browser's own threads can ask it.
/// </summary>
public sealed class WebNavigationPolicy
{
    public const string BLANK = "about:blank";

    readonly HashSet<string> _origins;
    readonly HashSet<string> _localPages;

    public WebNavigationPolicy(IEnumerable<string> inAddresses, IEnumerable<string>? inLocalPages = null)
    {
        _origins = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string address in inAddresses)
            if (TryWeb(address, out Uri? uri)) _origins.Add(Origin(uri));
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
        return _origins.Contains(Origin(uri));
    }

    /// <summary>Whether the address is a web address (http or https, in any case) rather than a local page's name.</summary>
    public static bool IsWebAddress(string? inAddress) => TryWeb(inAddress ?? "", out _);

    /// <summary>Scheme, host and port (the default port written out), the unit the view is allowed by.</summary>
    static string Origin(Uri inUri) => inUri.Scheme + "://" + inUri.IdnHost + ":" + inUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
