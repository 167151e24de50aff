/*
 * Builds in advance, as bytes in memory, the pages and pictures that the loopback server hands
 * out. Routes is the entry point: it walks the catalogue, has a builder make the HTML for each
 * address, and keys the result by request path. The builders put their text into the shared shell
 * made by Page, which encodes nothing itself, so text must be HTML-encoded, or turned into a
 * script literal, before it gets there. No state is kept between calls, and later catalogue
 * changes do not reach a finished table.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Demo;

/// <summary>
/// The web content of the embedded default: the kit pictures, a video page per kit that has one, a
/// survey page per document that links one (its form posts the answers back), a thank-you page, a start
/// page listing the kits, and the maker's social and store pages.
/// Pages carry both languages, since a catalogue address is the same in both.
/// </summary>
public static class DemoWebPages
{
    /// <summary>
    /// Header and button text is white but gets no background here; Page and SurveyPage set that
    /// inline. The canvas takes the smallest of three widths: in a window 500px high the last is
    /// (500 - 180) * 16 / 9, about 569px, which makes it 320px high.
    /// </summary>
    const string STYLE =
        "body{font-family:'WenQuanYi Micro Hei','Noto Sans CJK SC',sans-serif;margin:0;background:#faf8f3;color:#333}" +
        "header{padding:24px;color:#fff}main{padding:24px}h1{margin:0;font-size:28px}h2{font-size:20px}" +
        "label{display:block;margin:12px 0 4px}button{font-size:18px;padding:10px 24px;border:0;border-radius:8px;color:#fff}" +
        // The film keeps its shape and fits the window's height as well as its width (below the header and the margins).
        "canvas{display:block;margin:0 auto;aspect-ratio:16/9;height:auto;width:min(100%,640px,calc((100vh - 180px) * 16 / 9));border-radius:12px;background:#fff}" +
        "label.choice{display:inline-block;margin:4px 16px 4px 0}input,textarea{font-size:18px}textarea{width:90%}";

    /// <summary>Every route of the server, for the given web addresses and kit picture folder.</summary>
    public static IReadOnlyDictionary<string, WebDocument> Routes(DemoWebAddresses web, string pictureFolder)
    {
        // Paths match by exact case. Entries are set through the indexer, so a repeated path
        // replaces the earlier one instead of throwing: IDs must differ within kits and within
        // documents, and "thanks" is taken among the survey pages.
        var routes = new Dictionary<string, WebDocument>(StringComparer.Ordinal)
        {
            ["/"] = WebDocument.Html(StartPage(web)),
            ["/" + DemoWebAddresses.SURVEY_FOLDER + "thanks.html"] = WebDocument.Html(ThanksPage()),
            [PathOf(web, web.Facebook)] = WebDocument.Html(MakerPage("Kit Companion · social", "Follow us · 关注我们", "News about our kits. · 我们套件的新闻。")),
            [PathOf(web, web.AppStore)] = WebDocument.Html(MakerPage("Kit Companion · store", "Kit Companion in the store · 商店中的应用", "Get the app for your tablet. · 为你的平板电脑下载应用。")),
            [PathOf(web, web.GooglePlay)] = WebDocument.Html(MakerPage("Kit Companion · store", "Kit Companion in the store · 商店中的应用", "Get the app for your phone. · 为你的手机下载应用。")),
            [PathOf(web, web.DeveloperAppStore)] = WebDocument.Html(MakerPage("More apps", "More apps · 更多应用", "Other apps of the kit maker. · 套件制造商的其他应用。")),
            [PathOf(web, web.DeveloperGooglePlay)] = WebDocument.Html(MakerPage("More apps", "More apps · 更多应用", "Other apps of the kit maker. · 套件制造商的其他应用。")),
        };
        foreach (DemoKit kit in DemoCatalogue.Kits)
        {
            // Read now rather than per request, so a missing or unreadable picture makes Routes
            // throw and no table is returned.
            routes[PathOf(web, web.KitPicture(kit))] = WebDocument.Png(File.ReadAllBytes(Path.Combine(pictureFolder, kit.ID + ".png")));
            // StartPage links a video under this same condition; change both together, or the link
            // leads to a 404.
            if (kit.HasVideo)
                routes[PathOf(web, web.KitVideo(kit))] = WebDocument.Html(VideoPage(kit));
        }
        foreach (DemoDocument document in DemoCatalogue.Documents.Where(d => d.HasSurvey))
            routes[PathOf(web, web.Survey(document))] = WebDocument.Html(SurveyPage(document));
        return routes;
    }

    static string PathOf(DemoWebAddresses web, string address) => "/" + address[web.BaseAddress.Length..];

    /// <summary>
    /// Hue runs from 0 to 360, saturation and value from 0 to 100. Hue 0 with 65 and 80 gives about
    /// "#cc4747".
    /// </summary>
    static string Colour(float hue, float saturation, float value)
    {
        SkiaSharp.SKColor c = SkiaSharp.SKColor.FromHsv(hue, saturation, value);
        // Two digits per channel keep the CSS colour valid: 7 must come out as "07".
        return "#" + c.Red.ToString("x2", CultureInfo.InvariantCulture) + c.Green.ToString("x2", CultureInfo.InvariantCulture)
            + c.Blue.ToString("x2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Quotes are encoded too, so the result also fits inside a double-quoted attribute.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The result is already HTML; encoding it again would show "&amp;amp;" to the reader where the
    /// name has "&amp;".
    /// </summary>
    static string Both(Bilingual text) => E(text.En) + " · " + E(text.Zh);

    /// <summary>
    /// Every argument goes in as it stands, so callers encode first. The script comes after the
    /// main part because it looks up its canvas as soon as it runs.
    /// </summary>
    static string Page(string title, string colour, string header, string body, string script = "") =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
        "<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">" +
        "<title>" + title + "</title><style>" + STYLE + "</style></head><body>" +
        "<header style=\"background:" + colour + "\">" + header + "</header><main>" + body + "</main>" +
        script + "</body></html>";

    static string StartPage(DemoWebAddresses web)
    {
        var list = new StringBuilder("<ul>");
        foreach (DemoKit kit in DemoCatalogue.Kits)
        {
            list.Append("<li><img src=\"").Append(E(web.KitPicture(kit))).Append("\" width=\"64\" height=\"64\" alt=\"\"> ")
                .Append(Both(kit.Name));
            if (kit.HasVideo)
                list.Append(" – <a href=\"").Append(E(web.KitVideo(kit))).Append("\">").Append(Both(DemoCatalogue.Words.Video)).Append("</a>");
            list.Append("</li>");
        }
        list.Append("</ul>");
        return Page("Kits · 套件", "#3a6ea5", "<h1>Our kits · 我们的套件</h1>", list.ToString());
    }

    static string VideoPage(DemoKit kit)
    {
        string colour = Colour(kit.Hue, 65, 80);
        string header = "<h1>" + Both(kit.Name) + "</h1><div>" + Both(DemoCatalogue.Words.Video) + "</div>";
        // The script draws in these 640 by 360 units, whatever size the style gives the canvas.
        // Six discs sit 60 degrees apart on an ellipse around (320,180), with opacity rising from
        // 0.25 to 0.85. Time advances 1/60 per drawn frame, so the speed follows the display's
        // rate.
        string body = "<canvas id=\"film\" width=\"640\" height=\"360\"></canvas>";
        // A short looping animation stands in for the kit's film.
        string script =
            "<script>(function(){var c=document.getElementById('film'),g=c.getContext('2d'),t=0;" +
            "function frame(){t+=1/60;g.fillStyle='#fff';g.fillRect(0,0,640,360);" +
            "for(var i=0;i<6;i++){var a=t*1.5+i*Math.PI/3;g.fillStyle='" + colour + "';g.globalAlpha=0.25+0.12*i;" +
            "g.beginPath();g.arc(320+Math.cos(a)*120,180+Math.sin(a)*90,22+8*Math.sin(t*2+i),0,2*Math.PI);g.fill();}" +
            "g.globalAlpha=1;g.fillStyle='#333';g.font='24px sans-serif';g.textAlign='center';" +
            "g.fillText(" + JsString(kit.Name.En + " · " + kit.Name.Zh) + ",320,190);" +
            "requestAnimationFrame(frame);}requestAnimationFrame(frame);})();</script>";
        return Page(E(kit.Name.En) + " · " + E(kit.Name.Zh), colour, header, body, script);
    }

    static string SurveyPage(DemoDocument document)
    {
        string colour = Colour(document.Kit.Hue, 65, 80);
        string header = "<h1>" + Both(DemoCatalogue.Words.Survey) + "</h1><div>" + Both(document.Name) + "</div>";
        // The relative action resolves from "/survey/ID.html" to "/survey/thanks.html", which must
        // stay an HTML route for the server to take the post. All surveys post there, so the
        // hidden field is what tells which document was answered. An untouched form sends "liked"
        // as "yes", with "age" and "idea" empty.
        string body =
            "<form action=\"thanks.html\" method=\"post\">" +
            "<input type=\"hidden\" name=\"document\" value=\"" + E(document.ID) + "\">" +
            "<label>Did you enjoy this activity? · 你喜欢这个活动吗？</label>" +
            "<label class=\"choice\"><input type=\"radio\" name=\"liked\" value=\"yes\" checked> Yes · 喜欢</label>" +
            "<label class=\"choice\"><input type=\"radio\" name=\"liked\" value=\"a little\"> A little · 有一点</label>" +
            "<label class=\"choice\"><input type=\"radio\" name=\"liked\" value=\"no\"> No · 不喜欢</label>" +
            "<label for=\"age\">How old are you? · 你几岁了？</label>" +
            "<input id=\"age\" name=\"age\" type=\"number\" min=\"3\" max=\"99\">" +
            "<label for=\"idea\">What should we make next? · 我们下一步应该做什么？</label>" +
            "<textarea id=\"idea\" name=\"idea\" rows=\"3\" cols=\"30\"></textarea>" +
            "<p><button id=\"send\" type=\"submit\" style=\"background:" + colour + "\">Send · 提交</button></p></form>";
        return Page(Both(DemoCatalogue.Words.Survey), colour, header, body);
    }

    /// <summary>
    /// Takes plain text and encodes it here, unlike Page, so callers must not pass markup or
    /// encoded text.
    /// </summary>
    static string MakerPage(string title, string heading, string text) =>
        Page(E(title), "#3a6ea5", "<h1>" + E(heading) + "</h1>", "<p>" + E(text) + "</p>");

    /// <summary>
    /// Answers a posted form as well as a plain GET, so it shows nothing of what was sent.
    /// </summary>
    static string ThanksPage() =>
        Page("Thank you · 谢谢", "#3a6ea5", "<h1>Thank you! · 谢谢！</h1>",
            "<p>Your answers help us make better kits. · 你的回答帮助我们做出更好的套件。</p>");

    /// <summary>
    /// The result brings its own double quotes. The serializer's default encoder writes "&lt;" as
    /// an escape, so a name holding "&lt;/script&gt;" cannot end the script element; HTML encoding
    /// would instead be drawn literally on the canvas.
    /// </summary>
    static string JsString(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
