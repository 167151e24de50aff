/*
 * Plays a user through the whole app in a real window and then judges the result from the server's
 * posts and from saved screenshots. WindowRun.Run gets a setup callback, which loads the app and
 * adds a WindowDriver holding the Steps iterator, and a hook called for drawn frames, which hands
 * over the host, takes requested screenshots and exits when the driver is done. Steps and hook
 * share the test's local variables: a step puts a path in wantShot and waits until the hook has
 * cleared it. The pixel checks run after the window has closed, so the page's rectangle is kept
 * from the steps. The static web view factory is replaced during the run and put back in the
 * finally block.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using App;
using Demo;
using Desktop.Browser;
using Engine;
using Microsoft.Xna.Framework.Input;

using static Desktop.Tests.WindowDriver;

namespace Desktop.Tests.Browser;

/// <summary>
/// The web view end to end in the real window on the embedded default: a document's survey opened
/// from its card, answered and sent through the window's input mapping (the test plays the mouse and
/// the typed characters), and the kit's video page drawn with its moving canvas.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class WebViewWindowTests
{
    /// <summary>
    /// Spaces and Chinese characters must survive both the text input and the form post. Each of
    /// these characters is a single char, so the loop that types them sends whole characters.
    /// </summary>
    const string ANSWER = "a kite 风筝";

    [Fact]
    public void The_survey_is_answered_through_the_window_and_the_video_page_moves()
    {
        // The scenario needs both pages, so the document must have a survey and belong to a kit
        // with a video; First throws if the catalogue has none.
        DemoDocument document = DemoCatalogue.Documents.First(d => d.HasSurvey && d.Kit.HasVideo);
        // A folder named by the variable is kept for inspection; the temporary one is deleted at
        // the end.
        string shots = Environment.GetEnvironmentVariable("KITCOMPANION_TEST_SHOTS") ?? Directory.CreateTempSubdirectory("webview-window-").FullName;
        Directory.CreateDirectory(shots);
        // Filled in by Steps while the view exists and read by the pixel checks after the run.
        RectF page = default;
        string surveyShot = Path.Combine(shots, "survey.png"), videoShot1 = Path.Combine(shots, "video-1.png"), videoShot2 = Path.Combine(shots, "video-2.png");
        EmbeddedDefault? demo = null;
        WindowDriver? driver = null;
        DesktopHost? host = null;
        string? wantShot = null;
        var previousFactory = WebView.CreateEmbeddedWebView;
        var log = new List<string>();

        IEnumerator Steps()
        {
            var world = driver!.World;
            // This lookup and the next run anew at each call, so a card rebuilt by a list refresh
            // is found again where a kept reference could point to a destroyed one.
            KitInfoDisplay? Kit() => world.FindAll<KitInfoDisplay>().FirstOrDefault(k => k.kitInfo?.ID == document.Kit.ID && k.GameObject.ActiveInHierarchy);
            DocumentInfoDisplay? Card() => DocumentUISpawner.listOfDocumentsDisplay.FirstOrDefault(c => c.IsAlive() && c.documentInfo?.ID == document.ID + "");

            // The kit list after the launch refresh, then the kit's documents.
            yield return Until(() => Kit() != null, "the kit card");
            // Pauses here yield frame by frame because the steps run inside the window's loop; a
            // sleep would stop the app they are waiting for.
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 2.5) yield return null;
            yield return driver.Tap(Centre(Kit()!));
            yield return Until(() => Card()?.DownloadButton?.GameObject.ActiveInHierarchy == true, "the document card");
            wait.Restart();
            while (wait.Elapsed.TotalSeconds < 0.8) yield return null;
            yield return driver.Tap(Centre(Card()!.DownloadButton!));
            yield return Until(() => Card()?.SurveyButton?.GameObject.ActiveInHierarchy == true, "the downloaded card's survey button");
            wait.Restart();
            while (wait.Elapsed.TotalSeconds < 0.5) yield return null;
            yield return driver.Tap(Centre(Card()!.SurveyButton!));

            // The survey page in the web view.
            BrowserWebView View() => (BrowserWebView)WebView.instance!.webViewObject!;
            // Loading alone is not enough: a frame must have been shown as well, or the screenshot
            // could catch an empty view.
            yield return Until(() => WebView.instance?.webViewObject is BrowserWebView { Ready: true } v && v.Progress() >= 100 && v.Probes.FramesShown > 0, "the survey page");
            var view = View();
            // Scrolls the answer field to the middle, waits 300 ms, then posts the centres of
            // field and button as whole numbers. Measuring before the scroll would give places the
            // tap no longer hits.
            view.EvaluateJS("(function(){var f=document.getElementById('idea');f.scrollIntoView({block:'center'});" +
                            "function c(id){var r=document.getElementById(id).getBoundingClientRect();return Math.round(r.left+r.width/2)+','+Math.round(r.top+r.height/2);}" +
                            "setTimeout(function(){kitCompanion.postMessage('rects:'+c('idea')+';'+c('send'));},300);})()");
            string? rects = null;
            yield return Until(() => (rects = log.LastOrDefault(l => l.StartsWith("CallFromJS[rects:", StringComparison.Ordinal))) != null, "the form's places");
            // Cuts off the prefix and the closing bracket, then splits.
            // "CallFromJS[rects:180,300;180,420]" gives parts[0] = {180, 300} for the field and
            // parts[1] = {180, 420} for the button.
            var parts = rects!["CallFromJS[rects:".Length..^1].Split(';').Select(p => p.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
            page = view.PageRect;
            // The script measures in the page's own pixels, which the view draws at its page scale.
            var field = new Vector2(page.X + parts[0][0] * view.PageScale, page.Y + parts[0][1] * view.PageScale);
            // For example, a centre at 180 with a page scale of 1.5 and the page starting at 6
            // lies at 6 + 270 = 276 in the window.
            var send = new Vector2(page.X + parts[1][0] * view.PageScale, page.Y + parts[1][1] * view.PageScale);
            wait.Restart();
            while (wait.Elapsed.TotalSeconds < 0.5) yield return null;
            // Taken before anything is typed or sent, so the picture shows the form and not the
            // thank-you page.
            wantShot = surveyShot;
            yield return Until(() => wantShot == null, "the survey screenshot");

            // The tap gives the field the focus, without which the characters would not land in
            // it. The two empty frames after typing let the text go ahead of the tap on the send
            // button.
            yield return driver.Tap(field);
            foreach (char c in ANSWER) host!.InputMapping.OnTextInput(c);
            yield return null;
            yield return null;
            yield return driver.Tap(send);
            // Proves the whole way from the window's input to the form post; posts without the
            // field yield null and are passed over.
            yield return Until(() => demo!.HttpServer.Posts.Any(p => p.Fields.GetValueOrDefault("idea") == ANSWER), "the answer at the server");
            yield return Until(() => log.Any(l => l.StartsWith("CallOnLoaded[", StringComparison.Ordinal) && l.Contains("thanks.html", StringComparison.Ordinal)), "the thank-you page");

            // The kit's video page: its canvas moves from one frame to the next.
            yield return driver.Tap(Centre(WebView.instance!.closeButton!));
            yield return Until(() => !View().Visible, "the web view to close");
            // The button that leads to the video page is the spawner's _refreshButton, as the wait
            // for a "/video/" address confirms.
            var video = world.FindAll<DocumentUISpawner>()[0]._refreshButton!;
            yield return driver.Tap(Centre(video));
            yield return Until(() => log.Any(l => l.StartsWith("CallOnLoaded[", StringComparison.Ordinal) && l.Contains("/video/", StringComparison.Ordinal)), "the video page");
            wait.Restart();
            while (wait.Elapsed.TotalSeconds < 1.0) yield return null;
            wantShot = videoShot1;
            yield return Until(() => wantShot == null, "the first video screenshot");
            wait.Restart();
            while (wait.Elapsed.TotalSeconds < 0.4) yield return null;
            // At least 0.4 s after the first shot, so that a moving canvas has had time to change.
            wantShot = videoShot2;
            yield return Until(() => wantShot == null, "the second video screenshot");

            // The browser ends with its view, before the window's data folder is removed.
            int browser = View().BrowserProcessId!.Value;
            world.Destroy(View());
            yield return Until(() => !BrowserScope.Runs(browser), "the browser to end");
        }

        try
        {
            // Every frame drawn, also at rest: the test's script runs from the frame hook.
            WindowRun.Run(new HostOptions { Width = 540, Height = 960, Seconds = 120, Continuous = true }, world =>
            {
                Platform.Use(world.Services);
                // The steps follow the page through these lines: its messages appear as
                // CallFromJS[...] and finished loads as CallOnLoaded[...].
                world.Services.Log.LineWritten += line => { lock (log) log.Add(line.Text); };
                demo = EmbeddedDefaultStartup.Apply(false, world.Services.Folders.DataPath);
                WebView.ResetForTests();
                // Set before the scenes load, so that a web view they create is a BrowserWebView,
                // which the casts in Steps rely on.
                WebView.CreateEmbeddedWebView = g => (BrowserWebView)g.AddComponent(new BrowserWebView());
                AppScenes.Load(world);
                var holder = world.CreateObject("E2E driver");
                // The driver must outlive scene changes, or the steps would stop halfway.
                holder.DontDestroyOnLoad();
                driver = (WindowDriver)holder.AddComponent(new WindowDriver { Steps = Steps });
            }, h =>
            {
                // The hook is called repeatedly, but the driver receives the host only the first
                // time.
                if (host == null)
                {
                    host = h;
                    driver!.Drive(h);
                }
                if (wantShot != null)
                {
                    Screenshots.BackBufferCapture.SavePng(h.GraphicsDevice, wantShot);
                    // Cleared only after the file is written, so the waiting step goes on with the
                    // picture complete.
                    wantShot = null;
                }
                if (driver!.Done) h.Exit();
            });
            // Checked before Done, so that a failed step is reported with its own reason and not
            // as a run out of time.
            Assert.True(driver!.Failure == null, driver.Failure + "\nLog:\n" + string.Join("\n", log.TakeLast(40)));
            Assert.True(driver.Done, "The steps did not finish in time. Log:\n" + string.Join("\n", log.TakeLast(40)));

            // Single also fails if the answer was posted twice.
            var post = demo!.HttpServer.Posts.Single(p => p.Fields.GetValueOrDefault("idea") == ANSWER);
            Assert.Equal(document.ID, post.Fields["document"]);

            // The survey drawn between the margins (thin at the sides and below, the band of the close button above),
            // with the close button in the band.
            var survey = Pixels.FromPng(surveyShot);
            var background = (0xF4, 0xF1, 0xEA);
            int px = (int)page.X, py = (int)page.Y, pw = (int)page.Width, ph = (int)page.Height;
            Assert.True(py < 960 / 10, "the band above the page is " + py + " px");
            Assert.True(survey.Count(px, py, pw, ph, (0xF4, 0xF1, 0xEA), 4) < pw * ph / 10, "the page area shows the app's background");
            // The strip is px wide and the full 960 high: with px = 6 that is 5760 pixels, of
            // which more than 5184 must have the backdrop's colour.
            Assert.True(survey.Count(0, 0, px, 960, ((byte)background.Item1, (byte)background.Item2, (byte)background.Item3), 6) > px * 960 * 0.9, "the side margin is not the backdrop");
            // Looks at a patch of 4 by 8 pixels, centred in the height of the band just inside the
            // page's left edge; more than 20 of its 32 pixels must be white.
            Assert.True(survey.Count(px + 3, py / 2 - 4, 4, 8, (255, 255, 255), 10) > 20, "no close button");

            // The video's canvas moved between the two shots.
            var one = Pixels.FromPng(videoShot1);
            var two = Pixels.FromPng(videoShot2);
            int differing = 0;
            // Every second pixel in both directions is compared, about a quarter of the page, and
            // the limit of 200 applies to these samples.
            for (int y = py; y < py + ph; y += 2)
                for (int x = px; x < px + pw; x += 2)
                    if (one.At(x, y) != two.At(x, y)) differing++;
            Assert.True(differing > 200, differing + " pixels differ between the video frames");
        }
        finally
        {
            // Runs after a failure too, so that later tests find the static state restored; demo
            // is still null if setup failed before creating it.
            WebView.CreateEmbeddedWebView = previousFactory;
            WebView.ResetForTests();
            DeploymentSettings.ResetForTests();
            demo?.Dispose();
            if (Environment.GetEnvironmentVariable("KITCOMPANION_TEST_SHOTS") == null) Directory.Delete(shots, recursive: true);
        }
    }
}
