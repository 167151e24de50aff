using System.Net;
using System.Net.Sockets;
using System.Text;
using App;
using Demo;
using Engine;

namespace App.Tests.Reader;

[Collection("App statics")]
public sealed class WebViewTests : IDisposable
{
    private readonly ReaderScope _scope = new();
    private readonly LoopbackHttpServer _server;
    private readonly WebView _webView;

    public WebViewTests()
    {
        _server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/survey/K1_D1.html"] = WebDocument.Html("<html><head><title>Survey &amp; more</title><style>p{}</style></head><body><h1>Tell us</h1><p>How was it?</p><script>x()</script></body></html>"),
            ["/video/K1.html"] = WebDocument.Html("<html><head><title>Video</title></head><body><p>Watch</p></body></html>"),
        });
        var settings = new DeploymentSettings(new DatabaseSettings(), new FtpSettings(),
            new Dictionary<string, string> { ["Website"] = _server.Address + "video/K1.html", ["GooglePlay"] = "" });
        _webView = WebViewOverlay.Build(_scope.World, settings);
        _scope.Step();
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    private TextWebView Page => (TextWebView)_webView.webViewObject!;
    private bool BarShown => _webView.progressBar!.GameObject.ActiveSelf;
    private IReadOnlyList<string> Info => _scope.Lines(LogLevel.Info);

    private void Open(string inUrl)
    {
        _webView.Url = inUrl;
        _webView.StartRoutine(_webView.CreateWebView(false));
    }

    /// <summary>Steps frames until the page is loaded and the bar gone; the worker thread needs real time, so frames are spaced out.</summary>
    private void StepUntilLoaded()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(Page.Progress() >= 100 && !BarShown) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _scope.Step();
            Thread.Sleep(2);
        }
        Assert.True(Page.Progress() >= 100 && !BarShown, "the page did not finish loading");
    }

    [Fact]
    public void A_web_address_opens_with_its_spaces_escaped_and_shows_the_page_when_loaded()
    {
        Open(_server.Address + "survey/K1_D1.html?name=a b");
        Assert.True(_webView.closeButton!.GameObject.ActiveSelf);
        Assert.True(_webView.GetComponent<Image>()!.Enabled);
        Assert.True(Page.Visible);
        Assert.Equal(_server.Address + "survey/K1_D1.html?name=a%20b", Page.Address);
        Assert.Equal((25, 300, 25, 150), Page.Margins);

        StepUntilLoaded();
        Assert.Equal("Survey & more", Page.Title);
        Assert.Equal("Tell us\nHow was it?", Page.PageText);
        Assert.Contains("CallOnStarted[" + Page.Address + "]", Info);
        Assert.Contains("CallOnLoaded[" + Page.Address + "]", Info);
    }

    [Fact]
    public void A_second_address_reuses_the_web_view_and_shows_the_progress_again()
    {
        Open(_server.Address + "video/K1.html");
        var first = _webView.webViewObject;
        StepUntilLoaded();
        _webView.CloseWebView();
        Assert.False(Page.Visible);
        Assert.False(_webView.closeButton!.GameObject.ActiveSelf);
        Assert.False(_webView.GetComponent<Image>()!.Enabled);

        Open(_server.Address + "survey/K1_D1.html");
        Assert.Same(first, _webView.webViewObject);
        Assert.Single(_webView.GameObject.GetComponents<TextWebView>());
        Assert.True(BarShown);
        Assert.Equal("0 %", _webView.progress!.Content);
        Assert.True(Page.Visible);
        StepUntilLoaded();
        Assert.Equal("Survey & more", Page.Title);
    }

    [Fact]
    public void Closing_while_loading_hides_at_once_and_the_bar_goes_with_the_blank_page()
    {
        // A server that takes the request and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        Open("http://127.0.0.1:" + port + "/slow page.html");
        _scope.StepFrames(5);
        Assert.True(BarShown);
        Assert.Equal("0 %", _webView.progress!.Content);

        _webView.CloseWebView();
        Assert.False(Page.Visible);
        Assert.Equal(TextWebView.BLANK, Page.Address);
        _scope.StepFrames(3);
        Assert.False(BarShown);
    }

    [Fact]
    public void A_page_of_the_app_is_copied_with_its_companions_and_loaded_from_the_data_folder()
    {
        string assets = _scope.World.Services.Folders.AssetsPath;
        string folder = Path.Combine(assets, "webtest");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "help.html"), "<html><head><title>Help</title></head><body><p>Read me</p></body></html>");
            File.WriteAllBytes(Path.Combine(folder, "help.jpg"), [0xFF, 0xD8, 0xFF]);
            File.WriteAllText(Path.Combine(folder, "help.js"), "var x = 1;");

            Open("webtest/help.html");
            string data = _scope.World.Services.Folders.DataPath;
            foreach (string name in new[] { "help.jpg", "help.js", "help.html" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(folder, name)), File.ReadAllBytes(Path.Combine(data, "webtest", name)));
            Assert.Equal("file://" + Path.Combine(Path.GetFullPath(data), "webtest", "help.html"), Page.Address);
            StepUntilLoaded();
            Assert.Equal("Help", Page.Title);
            Assert.Equal("Read me", Page.PageText);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("../outside.html")]
    [InlineData("/etc/passwd.html")]
    [InlineData("a/../../b.html")]
    public void A_name_outside_the_apps_folders_is_refused(string inName)
    {
        Open(inName);
        Assert.Contains("Not a page of the app: " + inName, _scope.Lines(LogLevel.Error));
        Assert.Equal(TextWebView.BLANK, Page.Address);
    }

    [Fact]
    public void The_makers_pages_open_from_their_settings_and_a_missing_one_is_reported()
    {
        _webView.Website();
        Assert.Equal(_server.Address + "video/K1.html", Page.Address);
        StepUntilLoaded();
        _webView.CloseWebView();

        _webView.Facebook();
        _webView.AppLink();
        Assert.Equal(2, Info.Count(l => l == "URL is not entered"));
        Assert.Equal(TextWebView.BLANK, Page.Address);
    }

    [Fact]
    public void A_failed_page_is_reported_and_the_close_button_still_works()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Open("http://127.0.0.1:" + port + "/gone.html");
        StepUntilLoaded();
        Assert.Contains(Info, l => l.StartsWith("CallOnError[", StringComparison.Ordinal));
        Assert.True(Page.Visible);
        _scope.Click(_webView.closeButton!);
        Assert.False(Page.Visible);
    }

    [Fact]
    public void A_second_web_view_leaves_the_first_in_service()
    {
        var second = WebViewOverlay.Build(_scope.World, new DeploymentSettings(new DatabaseSettings(), new FtpSettings()));
        _scope.Step();
        Assert.Same(_webView, WebView.instance);
        Assert.True(second.IsDestroyed);
    }
}
