/*
 * Drives the app's web view overlay against HTTP servers on the loopback interface and checks its
 * address, page text, progress bar, buttons and log lines. The constructor starts a server with
 * two pages, then builds the overlay into a reader scope with settings that point at that server.
 * A test usually sets an address through Open, which starts the overlay's own routine, and then
 * steps frames until the load has ended. Local listeners play the special cases: a server that
 * stays silent, a port nobody listens on, and redirects.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using App;
using Demo;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// WebView.instance is static. It also makes a new object of this class for each test case, so the
/// server, scope and overlay are fresh each time.
/// </summary>
[Collection("App statics")]
public sealed class WebViewTests : IDisposable
{
    readonly ReaderScope _scope = new();
    readonly LoopbackHttpServer _server;
    readonly WebView _webView;

    public WebViewTests()
    {
        // The survey page carries an escaped ampersand, a style and a script on purpose: the tests
        // expect the title decoded and neither the style nor the script in the page's text.
        _server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/survey/K1_D1.html"] = WebDocument.Html("<html><head><title>Survey &amp; more</title><style>p{}</style></head><body><h1>Tell us</h1><p>How was it?</p><script>x()</script></body></html>"),
            ["/video/K1.html"] = WebDocument.Html("<html><head><title>Video</title></head><body><p>Watch</p></body></html>"),
        });
        // The website's address can only be set here, after the server has started and its address
        // is known. There is no Facebook entry, which the test of the makers' pages relies on.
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

    /// <summary>
    /// Usable only after an address has been opened: until then webViewObject may be null, and the
    /// cast result would fail on first use.
    /// </summary>
    TextWebView Page => (TextWebView)_webView.webViewObject!;
    bool BarShown => _webView.progressBar!.GameObject.ActiveSelf;
    IReadOnlyList<string> Info => _scope.Lines(LogLevel.Info);

    /// <summary>
    /// The address must be set before the routine starts. Tests check the buttons and the page's
    /// address right after this call without stepping a frame, so they rely on the routine's first
    /// part running inside StartRoutine.
    /// </summary>
    void Open(string inUrl)
    {
        _webView.Url = inUrl;
        _webView.StartRoutine(_webView.CreateWebView(false));
    }

    /// <summary>Steps frames until the page is loaded and the bar gone; the worker thread needs real time, so frames are spaced out.</summary>
    void StepUntilLoaded()
    {
        // Wall-clock time limits the wait, not a frame count, because the load runs on a worker
        // thread that simulated frames do not speed up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Progress alone is not enough, since the bar is hidden by a later frame. A failed load
        // also reaches 100, so this wait serves the error tests too.
        while (!(Page.Progress() >= 100 && !BarShown) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _scope.Step();
            Thread.Sleep(2);
        }
        // The loop also ends when the 30 seconds run out, so the condition is checked again to
        // tell a finished load from a timeout.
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
        Assert.Equal(_webView.PageMargins(), Page.Margins);

        StepUntilLoaded();
        Assert.Equal("Survey & more", Page.Title);
        // The heading and the paragraph become one line each; the title is kept apart from the
        // text.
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
        // Guards against a second component being added beside the first, which comparing the
        // references alone would not show.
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
        // The system completes connections for a listening socket even though nothing here accepts
        // them, so the request is sent and the load stays at 0 %. Port 0 lets the system choose a
        // free port.
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        Open("http://127.0.0.1:" + port + "/slow page.html");
        _scope.StepFrames(5);
        Assert.True(BarShown);
        Assert.Equal("0 %", _webView.progress!.Content);

        _webView.CloseWebView();
        // Checked before any frame is stepped: hiding and going blank happen within the close
        // call, while the bar needs the frames below.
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
            // The bytes need not form a whole picture, as they are only compared with the copy.
            File.WriteAllBytes(Path.Combine(folder, "help.jpg"), [0xFF, 0xD8, 0xFF]);
            File.WriteAllText(Path.Combine(folder, "help.js"), "var x = 1;");

            Open("webtest/help.html");
            string data = _scope.World.Services.Folders.DataPath;
            foreach (string name in new[] { "help.jpg", "help.js", "help.html" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(folder, name)), File.ReadAllBytes(Path.Combine(data, "webtest", name)));
            // The expected address holds an absolute path, so the data folder is made absolute
            // before joining.
            Assert.Equal("file://" + Path.Combine(Path.GetFullPath(data), "webtest", "help.html"), Page.Address);
            StepUntilLoaded();
            Assert.Equal("Help", Page.Title);
            Assert.Equal("Read me", Page.PageText);

            // A second opening, after another page and a close, loads the copy again, not the bare name.
            _webView.CloseWebView();
            Open(_server.Address + "video/K1.html");
            StepUntilLoaded();
            Open("webtest/help.html");
            Assert.Equal("file://" + Path.Combine(Path.GetFullPath(data), "webtest", "help.html"), Page.Address);
            StepUntilLoaded();
            Assert.Equal("Read me", Page.PageText);
            Assert.Null(_webView.ProblemAddress);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The third name starts inside a folder but climbs out: "a/.." is back at the root and the
    /// next ".." is above it. A check of the first characters only would let it through.
    /// </summary>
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
        // One line for each of the two calls; a single match would not show that both reported.
        Assert.Equal(2, Info.Count(l => l == "URL is not entered"));
        Assert.Equal(TextWebView.BLANK, Page.Address);
    }

    [Fact]
    public void A_failed_page_shows_the_apps_own_page_with_its_address_and_Try_again_loads_it_again()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // Listening and stopping yields a port number that was just free, so connecting to it is
        // refused quickly instead of hanging.
        closed.Stop();
        string address = "http://127.0.0.1:" + port + "/gone.html";
        Open(address);
        StepUntilLoaded();
        Assert.Contains(Info, l => l.StartsWith("CallOnError[", StringComparison.Ordinal));
        Assert.True(_webView.problemPage!.ActiveSelf);
        Assert.True(_webView.offlineTitle!.ActiveSelf);
        Assert.False(_webView.unsupportedTitle!.ActiveSelf);
        Assert.Equal(address, _webView.problemAddressText!.Content);
        Assert.False(Page.Visible);

        // Counted before the retry, so the check below proves exactly one new start, whatever the
        // first attempt logged.
        int started = Info.Count(l => l == "CallOnStarted[" + address + "]");
        _webView.retryButton!.OnClick.Invoke();
        Assert.False(_webView.problemPage.ActiveSelf);
        Assert.True(Page.Visible);
        StepUntilLoaded();
        Assert.Equal(started + 1, Info.Count(l => l == "CallOnStarted[" + address + "]"));
        Assert.True(_webView.problemPage.ActiveSelf);

        _scope.Click(_webView.closeButton!);
        Assert.False(Page.Visible);
        Assert.False(_webView.problemPage.ActiveSelf);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hi")]
    public void An_address_the_view_cannot_open_shows_a_message_instead_of_a_blank_page(string inAddress)
    {
        Open(inAddress);
        _scope.Step();
        Assert.True(_webView.problemPage!.ActiveSelf);
        Assert.True(_webView.unsupportedTitle!.ActiveSelf);
        Assert.False(_webView.retryButton!.GameObject.ActiveSelf);
        Assert.Equal(inAddress, _webView.problemAddressText!.Content);
        Assert.Contains("Not an address the web view opens: " + inAddress, _scope.Lines(LogLevel.Warning));
        // The address is turned down before a load starts, unlike the failed page, which starts
        // and then reports an error.
        Assert.DoesNotContain(Info, l => l.StartsWith("CallOnStarted[", StringComparison.Ordinal));

        // The next address opens as usual.
        Open(_server.Address + "video/K1.html");
        StepUntilLoaded();
        Assert.False(_webView.problemPage.ActiveSelf);
        Assert.Equal("Video", Page.Title);
    }

    [Fact]
    public void A_web_address_with_its_scheme_in_capitals_is_a_web_address()
    {
        string address = "HTTP://" + _server.Address["http://".Length..] + "video/K1.html";
        Open(address);
        StepUntilLoaded();
        Assert.Equal("Video", Page.Title);
        Assert.DoesNotContain("Not a page of the app: " + address, _scope.Lines(LogLevel.Error));
    }

    /// <summary>Answers every connection with a redirect to the address given, and counts the connections.</summary>
    sealed class Redirector : IDisposable
    {
        readonly TcpListener _listener;

        public Redirector(IPAddress inAddress, string inLocation)
        {
            // The listener must be started before its endpoint is read, because port 0 is replaced
            // by the real port only then.
            _listener = new TcpListener(inAddress, 0);
            _listener.Start();
            Address = "http://" + inAddress + ":" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
            new Thread(() =>
            {
                while (true)
                {
                    TcpClient client;
                    // Stopping the listener makes the blocked accept throw, which is how this
                    // thread ends.
                    try { client = _listener.AcceptTcpClient(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    // Counted before the answer is written, so a client that has received the
                    // redirect is already in the count. The increment is atomic because the test
                    // reads the field from another thread.
                    Interlocked.Increment(ref Connections);
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            _ = stream.Read(new byte[4096]);
                            // The empty body and the closed connection end each exchange, so a
                            // further request needs a new connection and shows in the count.
                            stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: " + inLocation + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        }
                        catch (IOException) { }
                    }
                }
            }) { IsBackground = true }.Start();
        }

        public string Address { get; }
        /// <summary>
        /// A field and not a property, since Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Connections;

        public void Dispose() => _listener.Stop();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_text_view_follows_a_redirect_only_where_the_policy_allows(bool inToAllowedPage)
    {
        using var elsewhere = new Redirector(IPAddress.Parse("127.0.0.2"), "/");
        using var redirect = new Redirector(IPAddress.Loopback, inToAllowedPage ? _server.Address + "video/K1.html" : elsewhere.Address);
        Open(redirect.Address + "go.html");
        StepUntilLoaded();
        Assert.Equal(1, redirect.Connections);
        Assert.Equal(0, elsewhere.Connections);
        if (inToAllowedPage)
            Assert.Equal("Video", Page.Title);
        else
            Assert.Contains("CallOnError[Refused to follow a redirect to " + elsewhere.Address + " (not one of the catalogue's pages)]", Info);
    }

    [Fact]
    public void A_second_web_view_leaves_the_first_in_service()
    {
        var second = WebViewOverlay.Build(_scope.World, new DeploymentSettings(new DatabaseSettings(), new FtpSettings()));
        // The second view is checked after a frame, which gives its destruction time to take
        // effect.
        _scope.Step();
        Assert.Same(_webView, WebView.instance);
        Assert.True(second.IsDestroyed);
    }
}
