/*
 * Checks which addresses the web view may open and how a web address is told from a page name. One
 * policy, built once from a list of web addresses and a list of file pages, answers the rows of
 * the first theory; the second theory calls a static method that needs no policy. Neither part
 * loads anything, so the hosts need not exist.
 */
using App;

namespace App.Tests.Reader;

public sealed class WebNavigationPolicyTests
{
    /// <summary>
    /// A web entry allows its scheme, host and port, not just its path: "/kits/" is listed, yet
    /// "/other/page.html" passes. The empty, unparsable and ftp entries must neither throw nor
    /// allow anything.
    /// </summary>
    static readonly WebNavigationPolicy s_policy = new(
        ["https://www.maker.example/kits/", "http://127.0.0.1:40123/survey/K1_D1.html", "", "not an address", "ftp://files.maker.example/x"],
        ["file:///data/webtest/help.html"]);

    [Theory]
    [InlineData("https://www.maker.example/other/page.html", true)]
    [InlineData("HTTPS://WWW.MAKER.EXAMPLE/", true)]
    [InlineData("https://www.maker.example:443/a", true)]
    [InlineData("http://www.maker.example/", false)]
    [InlineData("https://www.maker.example:8443/", false)]
    [InlineData("https://127.0.0.1:40123/", false)]
    [InlineData("ws://127.0.0.1:40123/", false)]
    [InlineData("wss://www.maker.example/", false)]
    [InlineData("http://127.0.0.1:40123/video/K1.html", true)]
    [InlineData("about:blank", true)]
    [InlineData("file:///data/webtest/help.html", true)]
    [InlineData("file:///data/webtest/help.html#part", true)]
    [InlineData("https://maker.example/", false)]
    [InlineData("https://www.maker.example.evil.example/", false)]
    [InlineData("https://user@www.maker.example/", false)]
    [InlineData("http://127.0.0.1:40124/", false)]
    [InlineData("http://localhost:40123/", false)]
    [InlineData("http://127.0.0.2:40123/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file:///data/webtest/other.html", false)]
    [InlineData("ftp://files.maker.example/x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,hi", false)]
    [InlineData("chrome://settings", false)]
    [InlineData("", false)]
    [InlineData("webtest/help.html", false)]
    public void Only_the_catalogues_origins_the_blank_page_and_the_copied_pages_are_allowed(string inAddress, bool inAllowed)
    {
        Assert.Equal(inAllowed, s_policy.Allows(inAddress));
    }

    /// <summary>
    /// The scheme has to be complete, so "httpfoo.html" is a page name, while an address with an
    /// unescaped space still counts as a web address.
    /// </summary>
    [Theory]
    [InlineData("https://www.maker.example/", true)]
    [InlineData("HTTPS://www.maker.example/", true)]
    [InlineData("Http://127.0.0.1:1/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("help.html", false)]
    [InlineData("httpfoo.html", false)]
    [InlineData("", false)]
    public void Web_addresses_are_told_from_page_names_by_their_scheme_in_any_case(string inAddress, bool inWeb)
    {
        Assert.Equal(inWeb, WebNavigationPolicy.IsWebAddress(inAddress));
    }
}
