using System.Net;
using App;
using Demo;
using Engine;

namespace Desktop.Tests.Browser;

/// <summary>
/// The web view on the real browser lets a page reach nothing but the catalogue's own addresses: each
/// kind of request a page can make is sent to another loopback host on the allowed port, to a loopback
/// port the catalogue does not name (where the embedded FTP server would listen) and to the allowed
/// port by another scheme, and none of them opens a connection there; the same request to the allowed
/// address does arrive, so the refusal is not an accident of the page.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class WebViewSealTests
{
    /// <summary>Script bodies making one kind of request to the address T (ending in "/").</summary>
    static readonly Dictionary<string, string> s_requests = new()
    {
        ["image"] = "new Image().src=T+'i.png';",
        ["script"] = "var s=document.createElement('script');s.src=T+'s.js';document.head.appendChild(s);",
        ["stylesheet"] = "var l=document.createElement('link');l.rel='stylesheet';l.href=T+'c.css';document.head.appendChild(l);",
        ["frame"] = "var f=document.createElement('iframe');f.src=T+'f.html';document.body.appendChild(f);",
        ["fetch"] = "fetch(T+'f',{mode:'no-cors'}).catch(function(){});",
        ["xhr"] = "try{var x=new XMLHttpRequest();x.open('GET',T+'x');x.send();}catch(e){}",
        ["websocket"] = "try{new WebSocket(T.replace(/^http/,'ws')+'w');}catch(e){}",
        ["eventsource"] = "try{new EventSource(T+'e');}catch(e){}",
        ["beacon"] = "try{navigator.sendBeacon(T+'b','x');}catch(e){}",
        ["prefetch"] = "var l=document.createElement('link');l.rel='prefetch';l.href=T+'p.html';document.head.appendChild(l);",
        ["preconnect"] = "var l=document.createElement('link');l.rel='preconnect';l.href=T;document.head.appendChild(l);",
        ["worker"] = "try{new Worker(URL.createObjectURL(new Blob([\"fetch('\"+T+\"wk',{mode:'no-cors'}).catch(function(){})\"],{type:'text/javascript'})));}catch(e){}",
        ["form"] = "var f=document.createElement('form');f.method='post';f.action=T+'post';f.target='sink';var i=document.createElement('iframe');i.name='sink';document.body.appendChild(i);document.body.appendChild(f);f.submit();",
    };

    /// <summary>The kinds whose request to the allowed address is expected to arrive (the others open no connection anywhere, or open one only at the browser's discretion).</summary>
    static readonly HashSet<string> s_arrive = ["image", "script", "stylesheet", "frame", "fetch", "xhr", "eventsource", "beacon", "form"];

    public static TheoryData<string> Kinds => new(s_requests.Keys);

    static string Page(string kind) =>
        "<!DOCTYPE html><body><script>function hit(T){" + s_requests[kind] + "}</script></body>";

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_request_of_each_kind_reaches_no_socket_but_the_allowed_one(string kind)
    {
        using var allowed = new CountingListener(IPAddress.Loopback);
        using var otherHost = new CountingListener(IPAddress.Parse("127.0.0.2"), allowed.Port);
        using var unlisted = new CountingListener(IPAddress.Loopback);
        using var s = new BrowserScope(_ => new Dictionary<string, WebDocument> { ["/seal.html"] = WebDocument.Html(Page(kind)) },
            moreWebAddresses: new Dictionary<string, string> { ["Probe"] = allowed.Address });
        s.Open(s.Server.Address + "seal.html");
        s.StepUntilLoaded();

        string wrongScheme = "https://127.0.0.1:" + allowed.Port + "/";
        foreach (string target in new[] { otherHost.Address, unlisted.Address, wrongScheme })
            s.View.EvaluateJS("hit('" + target + "')");
        s.View.EvaluateJS("setTimeout(function(){kitCompanion.postMessage('sent');},200)");
        s.WaitForInfo("CallFromJS[sent]");
        // Time for a request that got through to connect (the allowed one below connects well within it).
        s.StepFor(1.0);
        Assert.Equal((0, 0, 0), (otherHost.Connections, unlisted.Connections, allowed.Connections));

        if (!s_arrive.Contains(kind)) return;
        s.View.EvaluateJS("hit('" + allowed.Address + "')");
        s.StepUntil(() => allowed.Connections > 0, "the " + kind + " request to the allowed address");
        Assert.Equal((0, 0), (otherHost.Connections, unlisted.Connections));
    }

    [Fact]
    public void A_service_worker_cannot_register_from_the_page_nor_from_a_frame_of_it()
    {
        const string script =
            "<!DOCTYPE html><body><script>" +
            "function tryRegister(label, container){" +
            " if(!container){kitCompanion.postMessage(label+':absent');return;}" +
            " container.register('sw.js').then(function(){kitCompanion.postMessage(label+':registered');},function(){kitCompanion.postMessage(label+':refused');});}" +
            "addEventListener('load',function(){" +
            " tryRegister('page', navigator.serviceWorker);" +
            " var f=document.createElement('iframe');document.body.appendChild(f);" +
            " tryRegister('frame', f.contentWindow.navigator.serviceWorker);});" +
            "</script></body>";
        using var s = new BrowserScope(_ => new Dictionary<string, WebDocument>
        {
            ["/sw.html"] = WebDocument.Html(script),
            ["/sw.js"] = new WebDocument("text/javascript", "self.addEventListener('fetch',function(e){});"u8.ToArray()),
        });
        s.Open(s.Server.Address + "sw.html");
        Assert.DoesNotContain("registered", s.WaitForInfo("CallFromJS[page:"), StringComparison.Ordinal);
        Assert.DoesNotContain("registered", s.WaitForInfo("CallFromJS[frame:"), StringComparison.Ordinal);
    }
}
