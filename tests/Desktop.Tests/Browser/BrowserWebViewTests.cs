/*
 * Drives the app's web view on a real browser and checks what reaches the log, the draw commands
 * and the view's own state. Each test builds a BrowserScope, gives a view an address, and steps
 * frames until an expected log line or state turns up, since the browser works in its own time.
 * The test pages answer through kitCompanion.postMessage, which arrives in the log as
 * CallFromJS[...], so what happens inside a page is checked as log text. An assertion that follows
 * a call with no step between them demands that the effect is immediate. Leaving a test disposes
 * its scope, which fails the test if a browser seen by its steps still runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using App;
using Demo;
using Desktop.Browser;
using Engine;

namespace Desktop.Tests.Browser;

/// <summary>The web view on the real browser (Debian's chromium, headless), against pages served on loopback.</summary>
[Collection(WindowTestGroup.NAME)]
public sealed class BrowserWebViewTests
{
    /// <summary>Posts the centre of an element (page pixels) to the app once the page has loaded.</summary>
    static string Report(string id) =>
        "<script>addEventListener('load',function(){var r=document.getElementById('" + id + "').getBoundingClientRect();" +
        "kitCompanion.postMessage('" + id + "@'+Math.round(r.left+r.width/2)+','+Math.round(r.top+r.height/2));});</script>";

    static Dictionary<string, WebDocument> Pages(string baseValue) => new()
    {
        ["/page.html"] = WebDocument.Html("<!DOCTYPE html><title>First</title><body style='margin:0;background:#20a040'><p>First page</p></body>"),
        ["/second.html"] = WebDocument.Html("<!DOCTYPE html><title>Second</title><body style='background:#2040a0'>Second</body>"),
        ["/talk.html"] = WebDocument.Html("<!DOCTYPE html><body><script>kitCompanion.postMessage('hello from the page');</script></body>"),
        ["/form.html"] = WebDocument.Html(
            "<!DOCTYPE html><body style='margin:0'><div style='height:60px'></div><input id='field' style='width:300px;height:40px;font-size:20px'>" +
            "<button id='send' style='width:200px;height:50px' onclick=\"kitCompanion.postMessage('sent:'+document.getElementById('field').value)\">Send</button>" +
            "<div style='height:3000px'></div>" +
            "<script>addEventListener('scroll',function(){kitCompanion.postMessage('scrolled:'+Math.round(scrollY));},{once:true});</script>" +
            Report("field") + Report("send") + "</body>"),
        ["/leave.html"] = WebDocument.Html(
            "<!DOCTYPE html><body><a id='out' href='http://127.0.0.2:" + new Uri(baseValue).Port + "/page.html' target='_self'>out</a><script>" +
            "addEventListener('load',function(){window.open('" + baseValue + "second.html');" +
            "location.href='http://127.0.0.2:" + new Uri(baseValue).Port + "/page.html';" +
            "setTimeout(function(){kitCompanion.postMessage('still:'+location.href);},800);});</script></body>"),
        ["/file.zip"] = new WebDocument("application/zip", new byte[4096]),
        ["/fetch.html"] = WebDocument.Html("<!DOCTYPE html><body><script>addEventListener('load',function(){location.href='file.zip';" +
            "setTimeout(function(){kitCompanion.postMessage('after:'+location.href);},800);});</script></body>"),
        ["/size.html"] = WebDocument.Html("<!DOCTYPE html><body>size</body>"),
        ["/pointer.html"] = WebDocument.Html("<!DOCTYPE html><body style='height:3000px'><script>addEventListener('mousedown',function(e){" +
            "kitCompanion.postMessage('down '+e.clientX+','+e.clientY+' dpr '+devicePixelRatio);});</script></body>"),
        ["/link.html"] = WebDocument.Html("<!DOCTYPE html><body style='margin:0'><a href='second.html' style='display:block;width:100%;height:2000px'>next</a></body>"),
    };

    [Fact]
    public void A_page_loads_with_its_progress_to_100_and_the_log_lines_of_a_real_browser()
    {
        using var s = new BrowserScope(Pages);
        // The space is deliberate: the callbacks must report the address in its escaped form, with
        // %20.
        s.Open(s.Server.Address + "page.html?name=a b");
        // No frame has been stepped yet, so the bar has to come up within Open itself.
        Assert.True(s.BarShown);
        s.StepUntilLoaded();
        string address = s.Server.Address + "page.html?name=a%20b";
        Assert.Contains("CallOnStarted[" + address + "]", s.Info);
        Assert.Contains("CallOnLoaded[" + address + "]", s.Info);
        Assert.Contains("Chrome", s.WaitForInfo("CallFromJS[ua="));

        // The page's frames are drawn inside the margins, at the scale that makes its 16-pixel text the app's body text.
        var (left, top, right, bottom) = s.WebView.PageMargins();
        // The scope's default window is 540 by 960, so the page's rectangle is what the four
        // margins leave of it.
        var rect = new RectF(left, top, 540 - left - right, 960 - top - bottom);
        Assert.Equal(rect, s.View.PageRect);
        float canvas = s.WebView.GetComponentInParent<Canvas>()!.RootCanvas.ScaleFactor;
        Assert.InRange(WebView.PAGE_BODY_PIXELS * s.View.PageScale, Theme.FONT_BODY * canvas - 2f, Theme.FONT_BODY * canvas + 2f);
        // Samples the pixel a third of the way across and down, clear of the text at the top.
        // Pixels take four bytes, so an offset of 1 is the green channel: the body colour #20a040
        // has green 160, inside 141 to 179, while a white page's 255 fails. The height check,
        // within two pixels, passes over frames of another size.
        bool Green(DrawCommand? c) => c is { Image: { } image } && Math.Abs(c.Rect.Height - rect.Height) <= 2 && image.Pixels[(image.Height / 3 * image.Width + image.Width / 3) * 4 + 1] is > 140 and < 180;
        s.StepUntil(() => Green(s.Host.Draw().Commands.LastOrDefault(c => c.Kind == DrawKind.Image)), "a frame of the page's green body");
        var drawn = s.Host.Draw().Commands.Last(c => c.Kind == DrawKind.Image);
        Assert.Equal(rect.X, drawn.Rect.X);
        Assert.Equal(rect.Y, drawn.Rect.Y);
        // The frame may be up to two pixels narrower than the view but never wider, so it cannot
        // spill into the margin.
        Assert.InRange(drawn.Rect.Width, rect.Width - 2, rect.Width);
        // Asks the page itself: the text must stay 16 CSS pixels, with the enlargement made by the
        // device pixel ratio alone. The expected number is formatted with the invariant culture to
        // match the way JavaScript prints it.
        s.View.EvaluateJS("kitCompanion.postMessage('font='+getComputedStyle(document.body).fontSize+' dpr='+devicePixelRatio)");
        Assert.Equal("CallFromJS[font=16px dpr=" + s.View.PageScale.ToString(CultureInfo.InvariantCulture) + "]", s.WaitForInfo("CallFromJS[font="));
    }

    [Fact]
    public void The_browsers_own_background_services_try_no_outside_address_and_a_pages_refused_request_is_still_logged()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "page.html");
        s.StepUntilLoaded();
        // Some seconds of a page on show: the time in which the browser's services would call home.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until) s.Step();

        // Two services call whatever the switches say: the sign-in account list at every start, and now and
        // then the component updater; the policy refuses both. Nothing else of the browser's own is tried.
        string[] residual = ["https://accounts.google.com/", "https://update.googleapis.com/", "http://update.googleapis.com/"];
        // Fails on a refusal whose address starts with none of the residual prefixes. A refusal of
        // a listed address passes, and so does a run in which nothing was refused.
        Assert.DoesNotContain(s.Warnings, w => w.StartsWith("Web view: refused to go to", StringComparison.Ordinal)
            && !residual.Any(r => w.StartsWith("Web view: refused to go to " + r, StringComparison.Ordinal)));
        s.View.EvaluateJS("fetch('http://192.0.2.1/elsewhere').catch(() => {})");
        s.StepUntil(() => s.Warnings.Any(w => w.StartsWith("Web view: refused to go to http://192.0.2.1/elsewhere", StringComparison.Ordinal)), "the page's own refused request");
    }

    [Fact]
    public void A_second_address_reuses_the_browser_and_closing_during_a_load_hides_the_page_at_once()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "page.html");
        s.StepUntilLoaded();
        // Kept to compare after the second opening: the same process id means the browser was
        // reused, not restarted.
        int? browser = s.View.BrowserProcessId;
        Assert.NotNull(browser);

        // A server that takes the request and never answers keeps the page loading.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Nothing here accepts the connection. The system completes it from the listener's
        // backlog, so the browser connects, sends its request and goes on waiting.
        silent.Start();
        s.Open("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/slow.html");
        s.StepFor(0.5);
        Assert.True(s.BarShown);
        // The next two checks come before any step: the view must be hidden and its address blank
        // when CloseWebView returns. The bar may take some frames more, so it is waited for.
        s.WebView.CloseWebView();
        Assert.False(s.View.Visible);
        Assert.Equal(WebNavigationPolicy.BLANK, s.View.Address);
        s.StepUntil(() => !s.BarShown, "the bar to go with the blank page");

        s.Open(s.Server.Address + "second.html");
        Assert.True(s.BarShown);
        s.StepUntilLoaded();
        // Closing must leave the process alive, and the abandoned load must not have cost a
        // restart.
        Assert.Equal(browser, s.View.BrowserProcessId);
        Assert.Contains("CallOnLoaded[" + s.Server.Address + "second.html]", s.Info);
    }

    [Fact]
    public void An_HTTP_error_of_the_page_reaches_the_HTTP_error_callback()
    {
        using var s = new BrowserScope(Pages);
        // A second view, set up by hand instead of through the WebView screen, so that the
        // callbacks given to Init can be watched directly.
        var go = s.World.CreateObject("view");
        var view = (BrowserWebView)go.AddComponent(new BrowserWebView());
        var httpErrors = new List<string>();
        var loaded = new List<string>();
        view.Init(_ => { }, _ => { }, httpErrors.Add, loaded.Add, _ => { }, false, "", false);
        // Without a policy the browser goes nowhere: the test server's pages are the ones it may show.
        view.SetNavigationPolicy(new WebNavigationPolicy([s.Server.Address]));
        view.SetMargins(0, 0, 0, 0);
        view.SetVisibility(true);
        view.LoadURL(s.Server.Address + "missing.html");
        // Both conditions are needed: the error must be reported, and the load must still come to
        // its end with progress at 100.
        s.StepUntil(() => httpErrors.Count > 0 && view.Progress() >= 100, "the HTTP error");
        // The text starts with the status code and a space and ends with the address that failed.
        Assert.StartsWith("404 ", httpErrors[0]);
        Assert.EndsWith("missing.html", httpErrors[0]);
        // The scope's Dispose destroys the view held by the WebView screen, not this one, so the
        // test ends it while the world is still there.
        s.World.Destroy(view);
    }

    [Fact]
    public void The_page_sends_messages_to_the_app_and_takes_taps_typing_and_drags()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "talk.html");
        s.WaitForInfo("CallFromJS[hello from the page]");

        s.Open(s.Server.Address + "form.html");
        // Reads an element's centre from the line its Report script caused. From
        // "CallFromJS[field@150,80]" the range takes what follows the @ and drops the closing
        // bracket, leaving "150,80", which becomes the vector (150, 80) in page pixels, the unit
        // Tap expects.
        Vector2 At(string id)
        {
            string line = s.WaitForInfo("CallFromJS[" + id + "@");
            var xy = line[(line.IndexOf('@') + 1)..^1].Split(',');
            return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }
        var field = At("field");
        var send = At("send");
        s.StepFor(0.3);
        // The tap gives the field the focus; without it the text typed below would have nowhere to
        // go.
        s.Tap(field);
        s.StepFor(0.3);
        // Typing is fed with the button up and the pointer in the window's corner, so no click
        // goes with it and the field keeps its focus.
        s.PointerAt(new Vector2(1, 1), false, "kites 风筝");
        // Backspace takes away the last character, 筝, so the field holds "kites 风". This covers
        // text beyond ASCII and a key that is not text in one go.
        s.PointerAt(new Vector2(1, 1), false, "", Key.Backspace);
        // A frame with no key held, which releases Backspace before the next tap.
        s.PointerAt(new Vector2(1, 1), false);
        s.StepFor(0.3);
        s.Tap(send);
        Assert.Equal("CallFromJS[sent:kites 风]", s.WaitForInfo("CallFromJS[sent:"));

        // A drag upwards scrolls the page down, as a finger does.
        var top = new Vector2(s.View.PageRect.X + 200, s.View.PageRect.Y + 500);
        s.PointerAt(top, true);
        // Ten moves of 30 pixels each with the button held make 300 pixels in all. The release
        // below is at that same end point, so it adds no movement. The page is over 3000 pixels
        // tall and has room to scroll.
        for (int i = 1; i <= 10; i++) s.PointerAt(top - new Vector2(0, 30 * i), true);
        s.PointerAt(top - new Vector2(0, 300), false);
        Assert.StartsWith("CallFromJS[scrolled:", s.WaitForInfo("CallFromJS[scrolled:"));
    }

    [Fact]
    public void A_tap_lands_on_its_point_of_the_page_before_and_after_the_page_scale_changes()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "pointer.html");
        s.StepUntilLoaded();
        s.StepFor(0.3);
        // Tap multiplies the page point by PageScale and adds the view's corner. The page reports
        // clientX and clientY, so the same 50,50 comes back only if the view undoes exactly that
        // conversion.
        s.Tap(new Vector2(50, 50));
        Assert.Equal("CallFromJS[down 50,50 dpr " + s.View.PageScale.ToString(CultureInfo.InvariantCulture) + "]", s.WaitForInfo("CallFromJS[down"));

        // Another scale: a window of another size class.
        float first = s.View.PageScale;
        // Changing the window during the test makes the view work out a new scale, which the next
        // line waits for.
        s.World.ScreenSize = new Vector2(320, 480);
        s.StepUntil(() => s.View.PageScale != first, "another page scale");
        // The view's scale changes before the browser has taken it over; a tap sent too early
        // could be measured by the page at the old one.
        s.StepFor(1.0);
        s.Tap(new Vector2(70, 70));
        // Counts the lines instead of waiting for a prefix, since WaitForInfo would return at once
        // with the first tap's line.
        s.StepUntil(() => s.Info.Count(l => l.StartsWith("CallFromJS[down", StringComparison.Ordinal)) == 2, "the second tap");
        Assert.Equal("CallFromJS[down 70,70 dpr " + s.View.PageScale.ToString(CultureInfo.InvariantCulture) + "]", s.Info.Last(l => l.StartsWith("CallFromJS[down", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Portrait, landscape and square windows, from small to large. The film's box is measured by
    /// the page's own script in each.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1440)]
    public void The_kits_video_fits_the_view_at_every_window_size(int width, int height)
    {
        var kit = DemoCatalogue.Kits.First(k => k.HasVideo);
        // The site serves the kit pictures too; stand-ins do here.
        string pictures = Directory.CreateTempSubdirectory("web-pictures-").FullName;
        foreach (var k in DemoCatalogue.Kits) File.WriteAllBytes(Path.Combine(pictures, k.ID + ".png"), [0x89]);
        // The routes are built from the address the server hands over, so links inside the demo
        // pages lead back to this server.
        using var s = new BrowserScope(address => DemoWebPages.Routes(new DemoWebAddresses(address), pictures), screen: new Vector2(width, height));
        s.Open(new DemoWebAddresses(s.Server.Address).KitVideo(kit));
        s.StepUntilLoaded();
        // Posts whether the film lies inside the left, right and bottom edges, with half a pixel
        // allowed for fractional layout. The size follows, so a failing assertion shows how large
        // the film was.
        s.View.EvaluateJS("(function(){var r=document.getElementById('film').getBoundingClientRect();" +
            "kitCompanion.postMessage('film '+(r.left>=0&&r.right<=innerWidth+0.5&&r.bottom<=innerHeight+0.5)+' '+Math.round(r.width)+'x'+Math.round(r.height));})()");
        string line = s.WaitForInfo("CallFromJS[film ");
        Assert.StartsWith("CallFromJS[film true ", line, StringComparison.Ordinal);
        Directory.Delete(pictures, recursive: true);
    }

    /// <summary>
    /// The link covers the page's full width and 2000 pixels of height, so any point of the view
    /// hits it, and the second page's start is proof of the click.
    /// </summary>
    [Fact]
    public void A_press_and_release_within_one_frame_click_a_link()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "link.html");
        s.StepUntilLoaded();
        s.StepFor(0.3);
        var at = new Vector2(s.View.PageRect.X + 100, s.View.PageRect.Y + 100);
        // Input positions count y from the bottom and the page's rectangle from the top, hence the
        // subtraction: in a window 960 high, a point 200 from the top is fed as 760.
        var state = new InputState { MousePosition = new Vector2(at.X, s.World.ScreenSize.Y - at.Y) };
        // Only the pressed and released marks of this frame are set and the button is never shown
        // as held. A view that merely compared the held state from frame to frame would miss the
        // click.
        state.MouseButtonsPressed[0] = true;
        state.MouseButtonsReleased[0] = true;
        s.Host.Feed(state);
        s.Step();
        s.WaitForInfo("CallOnStarted[" + s.Server.Address + "second.html]");
    }

    [Fact]
    public void A_page_that_does_not_load_shows_the_apps_own_page_and_Try_again_loads_it_again()
    {
        using var s = new BrowserScope(Pages);
        // Starting and stopping a listener yields a port on which nothing listens any more, so the
        // connection is refused quickly instead of running into a timeout.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        string address = "http://127.0.0.1:" + ((IPEndPoint)closed.LocalEndpoint).Port + "/offline.html";
        closed.Stop();
        s.Open(address);
        s.WaitForInfo("CallOnError[");
        s.StepUntil(() => s.WebView.problemPage!.ActiveSelf, "the app's own page");
        Assert.True(s.WebView.offlineTitle!.ActiveSelf);
        Assert.Equal(address, s.WebView.problemAddressText!.Content);
        // The app's own page takes the place of the browser's: the view is hidden, and no image
        // may be drawn at its rectangle.
        Assert.False(s.View.Visible);
        Assert.DoesNotContain(s.Host.Draw().Commands, c => c.Kind == DrawKind.Image && c.Rect == s.View.PageRect);

        // The retry shows the view again at once. The port is still closed, so a second
        // CallOnError line proves that the address really was loaded again.
        s.WebView.retryButton!.OnClick.Invoke();
        Assert.True(s.View.Visible);
        s.StepUntil(() => s.Info.Count(l => l.StartsWith("CallOnError[", StringComparison.Ordinal)) >= 2, "the second failure");
        s.StepUntil(() => s.WebView.problemPage!.ActiveSelf, "the app's own page again");
    }

    [Fact]
    public void Navigation_to_another_host_and_new_windows_are_refused_inside_the_view()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "leave.html");
        // The page posts this 800 milliseconds after trying both a new window and another host.
        // That it can still post, and from its own address, shows that neither attempt replaced
        // it.
        Assert.Equal("CallFromJS[still:" + s.Server.Address + "leave.html]", s.WaitForInfo("CallFromJS[still:"));
        Assert.Contains(s.Warnings, w => w.StartsWith("Web view: refused to go to http://127.0.0.2:", StringComparison.Ordinal));
        Assert.Contains(s.Warnings, w => w.StartsWith("Web view: refused to go to a new window", StringComparison.Ordinal));
        Assert.Equal(s.Server.Address + "leave.html", s.View.Address);
        // A refused address must not reach the started callback either, or the app would show a
        // load that never happens.
        Assert.DoesNotContain(s.Info, l => l.StartsWith("CallOnStarted[http://127.0.0.2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_from_the_page_is_refused()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "fetch.html");
        // Going to file.zip must leave the page where it was; its timer reports the address 800
        // milliseconds later.
        Assert.Equal("CallFromJS[after:" + s.Server.Address + "fetch.html]", s.WaitForInfo("CallFromJS[after:"));
        Assert.Contains(s.Warnings, w => w.StartsWith("Web view: refused to go to a download (" + s.Server.Address + "file.zip)", StringComparison.Ordinal));
        // Searches the whole data folder, subfolders included, so a file saved under its own name
        // anywhere in there fails the test.
        Assert.Empty(Directory.GetFiles(s.World.Services.Folders.DataPath, "file.zip", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_name_outside_the_apps_folders_is_refused()
    {
        using var s = new BrowserScope(Pages);
        // With no scheme, the text is taken as the name of one of the app's own pages, and ".."
        // would lead out of their folder. The error is expected before any step.
        s.Open("../outside.html");
        Assert.Contains("Not a page of the app: ../outside.html", s.Host.Log.TextsOf(LogLevel.Error));
        s.StepFor(0.2);
        Assert.DoesNotContain(s.Info, l => l.StartsWith("CallOnStarted[", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_of_the_app_is_copied_with_its_companions_and_loaded_by_its_file_address()
    {
        using var s = new BrowserScope(Pages);
        string folder = Path.Combine(s.World.Services.Folders.AssetsPath, "webtest");
        Directory.CreateDirectory(folder);
        try
        {
            // The page names a script and a picture beside it. These are the companions that have
            // to be copied along with it.
            File.WriteAllText(Path.Combine(folder, "help.html"), "<!DOCTYPE html><title>Help</title><script src='help.js'></script><img src='help.jpg'>");
            File.WriteAllBytes(Path.Combine(folder, "help.jpg"), [0xFF, 0xD8, 0xFF]);
            File.WriteAllText(Path.Combine(folder, "help.js"), "kitCompanion.postMessage('help script ran');");

            s.Open("webtest/help.html");
            string data = s.World.Services.Folders.DataPath;
            // Compared straight after Open, with no step between: the copies must be complete
            // before the browser is sent to the page.
            foreach (string name in new[] { "help.jpg", "help.js", "help.html" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(folder, name)), File.ReadAllBytes(Path.Combine(data, "webtest", name)));
            // The full path starts with a slash, so the address has three slashes after "file:".
            string address = "file://" + Path.Combine(Path.GetFullPath(data), "webtest", "help.html");
            // The message comes from help.js, not from the page, so it proves that the copied
            // script was found and run.
            s.WaitForInfo("CallFromJS[help script ran]");
            s.StepUntilLoaded();
            Assert.Contains("CallOnLoaded[" + address + "]", s.Info);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_viewport_follows_the_window_size()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "size.html");
        s.StepUntilLoaded();
        s.World.ScreenSize = new Vector2(960, 540);
        s.StepFor(0.5);
        var rect = s.View.PageRect;
        float scale = s.View.PageScale;
        // The page measures itself in its own pixels, so the view's size is divided by the scale
        // and rounded: at a scale of 1.5, a width of 960 is reported as 640.
        string expected = "CallFromJS[size=" + (int)MathF.Round(rect.Width / scale) + "x" + (int)MathF.Round(rect.Height / scale) + "]";
        // The browser takes the new size in its own time (longer on a busy machine): the page is asked
        // again until it reports it.
        s.StepUntil(() =>
        {
            s.View.EvaluateJS("kitCompanion.postMessage('size='+innerWidth+'x'+innerHeight)");
            s.StepFor(0.2);
            return s.Info.Contains(expected);
        }, "the page to report the window's size");
        // With no image drawn the width is null, the pattern does not match and the wait goes on.
        s.StepUntil(() => s.Host.Draw().Commands.LastOrDefault(c => c.Kind == DrawKind.Image)?.Rect.Width is float w && w >= rect.Width - 2, "a frame of the new width");
    }

    [Fact]
    public void A_browser_killed_while_a_page_is_shown_gives_the_fallback_and_the_next_opening_starts_a_new_one()
    {
        using var s = new BrowserScope(Pages);
        s.Open(s.Server.Address + "page.html");
        s.StepUntilLoaded();
        // Taken before the kill, both to find the process and to show later that a different one
        // replaced it.
        int first = s.View.BrowserProcessId!.Value;
        using (var browser = Process.GetProcessById(first)) browser.Kill();

        // The loss shows in stages: the view stops being available, then the notice comes up, then
        // the page's text is there under its title.
        s.StepUntil(() => !s.View.Available, "the crash to be noticed");
        s.StepUntil(() => s.WebView.unavailableNotice!.ActiveSelf, "the notice");
        s.StepUntil(() => s.View.Fallback?.Title == "First", "the page as text");

        s.WebView.CloseWebView();
        s.Open(s.Server.Address + "second.html");
        // Waits for the new browser first, so that the load checked next is one made by it.
        s.StepUntil(() => s.View.Ready, "a new browser");
        s.StepUntilLoaded();
        Assert.NotEqual(first, s.View.BrowserProcessId);
        Assert.False(s.WebView.unavailableNotice!.ActiveSelf);
        // The fallback object is kept after the recovery and only hidden, so its visibility is
        // checked, not its absence.
        Assert.False(s.View.Fallback!.Visible);
        Assert.Contains("CallOnLoaded[" + s.Server.Address + "second.html]", s.Info);
    }

    /// <summary>
    /// Two ways to have no browser: a path at which no file exists, and a program that starts but
    /// exits at once with a failure. Each must give its own reason in the warning.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/chromium", "is not there")]
    [InlineData("/bin/false", "did not start")]
    public void Without_a_usable_browser_the_page_shows_as_text_with_a_button_that_opens_it_outside(string browser, string why)
    {
        using var s = new BrowserScope(Pages, browserSetting: browser);
        var opened = new List<string>();
        // Replaces the opener with a list, so the button's address is recorded and no outside
        // program starts.
        s.World.Services.Application.UrlOpener = opened.Add;
        s.Open(s.Server.Address + "page.html");
        // Progress must reach 100 and the bar must go even with no browser, since the fallback
        // counts as the loaded page.
        s.StepUntilLoaded();
        Assert.False(s.View.Available);
        Assert.Null(s.View.BrowserProcessId);
        Assert.Contains(s.Warnings, w => w.StartsWith("The web view cannot show pages inside the app: ", StringComparison.Ordinal) && w.Contains(why, StringComparison.Ordinal));
        s.Step();
        Assert.True(s.WebView.unavailableNotice!.ActiveSelf);
        Assert.Equal("First", s.View.Fallback!.Title);

        s.WebView.openOutsideButton!.OnClick.Invoke();
        // Compares the whole list: one press opens the address exactly once, and nothing was
        // opened before it.
        Assert.Equal([s.Server.Address + "page.html"], opened);
        s.WebView.CloseWebView();
        Assert.False(s.WebView.unavailableNotice.ActiveSelf);
    }
}
