using App;
using Demo;
using Desktop.Browser;
using Engine;

namespace Desktop.Tests.Browser;

/// <summary>
/// A page that floods the app with messages, or sends one far too large for the pipe, is cut to a
/// trickle: the app keeps stepping, the messages taken stay within the rate, the rest are reported by
/// a warning at most once a second, and the browser is still there to carry the next small message.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class WebViewFloodTests
{
    const string BROWSER_ENDED = "The web view cannot show pages inside the app: the browser ended";

    /// <summary>Page scripts that send too much, each followed by one small message "after".</summary>
    public static TheoryData<string, string> Floods => new()
    {
        { "flood", "var n=0;var t=setInterval(function(){for(var i=0;i<500;i++)kitCompanion.postMessage('m'+(n++)+'x'.repeat(2000));},5);" +
            "setTimeout(function(){clearInterval(t);setTimeout(function(){kitCompanion.postMessage('after');},1200);},2000);" },
        { "1 MB message", "kitCompanion.postMessage('x'.repeat(1<<20));setTimeout(function(){kitCompanion.postMessage('after');},300);" },
        { "100 MB message", "kitCompanion.postMessage('x'.repeat(100<<20));setTimeout(function(){kitCompanion.postMessage('after');},300);" },
        // The page's console reaches the app's pipe without the channel's size check.
        { "100 MB console line", "console.log('x'.repeat(100<<20));setTimeout(function(){kitCompanion.postMessage('after');},300);" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_page_that_sends_too_much_is_cut_to_a_trickle_and_the_browser_stays(string what, string script)
    {
        using var s = new BrowserScope(_ => new Dictionary<string, WebDocument>
        {
            ["/much.html"] = WebDocument.Html("<!DOCTYPE html><body><script>addEventListener('load',function(){" + script + "});</script></body>"),
        });
        s.Open(s.Server.Address + "much.html");
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.StepUntil(() =>
        {
            frames++;
            return s.Info.Contains("CallFromJS[after]");
        }, "the small message after the " + what);
        double seconds = clock.Elapsed.TotalSeconds;

        Assert.DoesNotContain(s.Warnings, w => w.StartsWith(BROWSER_ENDED, StringComparison.Ordinal));
        Assert.True(s.View.Ready);
        Assert.True(frames > 10, "the app kept stepping");
        int taken = s.Info.Count(l => l.StartsWith("CallFromJS[m", StringComparison.Ordinal));
        Assert.True(taken <= BrowserPage.MAX_MESSAGES_PER_SECOND * (Math.Ceiling(seconds) + 1), taken + " flood messages taken in " + seconds + " s");
        Assert.DoesNotContain(s.Info, l => l.Length > BrowserPage.MAX_MESSAGE_CHARS + 20);
        var dropped = s.Warnings.Where(w => w.StartsWith("Web view: ", StringComparison.Ordinal) && w.Contains("messages of the page dropped", StringComparison.Ordinal)).ToList();
        if (what != "100 MB console line") Assert.NotEmpty(dropped);
        Assert.True(dropped.Count <= Math.Ceiling(seconds) + 1, dropped.Count + " warnings in " + seconds + " s");
    }
}
