/*
 * Checks the components that show localized texts on labels and keep them right when the language
 * changes. The helpers build an inactive label, add the component, fill its fields and only then
 * activate it. A test then steps the world so that the component writes its first text, and calls
 * LanguageData.SetLanguage to change the static language. Checks made straight after that call,
 * with no step between, require the label to change within the call itself.
 */
using App;
using App.Tests.UI;
using Engine;

namespace App.Tests.Localization;

/// <summary>
/// The language is static state, so these tests share a collection with the other classes that use
/// the app's statics; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("App statics")]
public sealed class DisplaysTests : IDisposable
{
    readonly UIScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// A null Chinese text leaves the entry out altogether, which is not the same as an entry with
    /// an empty text.
    /// </summary>
    static LocalizedText TextOf(string inEnglish, string? inChinese)
    {
        // The type is written with its namespace because plain Localization would here mean the
        // namespace App.Tests.Localization.
        var entries = new List<App.Localization> { new(eLanguage.en, inEnglish) };
        if (inChinese != null) entries.Add(new App.Localization(eLanguage.zh, inChinese));
        return new LocalizedText(inEnglish, LocalizedTexts.Pack, entries);
    }

    /// <summary>
    /// Makes a label that shows "before", so a component that writes nothing can be told from one
    /// that clears the text. The object stays inactive until the caller has set up its component.
    /// </summary>
    Text Label(string inName)
    {
        var parent = _scope.Canvas.IsDestroyed ? null : _scope.Canvas;
        var g = _scope.World.CreateObject(inName, parent);
        g.SetActive(false);
        var text = g.AddComponent<Text>();
        text.Content = "before";
        return text;
    }

    LocalizedTextDisplay Display(LocalizedText? inText, string inName = "Display")
    {
        var label = Label(inName);
        var display = label.GameObject.AddComponent<LocalizedTextDisplay>();
        display._localizedText = inText;
        // Activated last, so the component starts with its text already assigned.
        label.GameObject.SetActive(true);
        return display;
    }

    LocalizedTextCombiner Combiner(params LocalizedText[] inTexts)
    {
        var label = Label("Combined");
        var combiner = label.GameObject.AddComponent<LocalizedTextCombiner>();
        combiner._text = label;
        combiner._localizedTexts = inTexts;
        label.GameObject.SetActive(true);
        return combiner;
    }

    static string Shown(Component inOnLabel) => inOnLabel.GetComponent<Text>()!.Content;

    [Fact]
    public void A_display_without_a_chinese_entry_is_empty_in_chinese_and_english_again_at_once()
    {
        var display = Display(TextOf("Kits", null));
        _scope.Step();
        Assert.Equal("Kits", Shown(display));

        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("", Shown(display));
        LanguageData.SetLanguage(eLanguage.en, true);
        Assert.Equal("Kits", Shown(display));
    }

    [Fact]
    public void A_display_follows_a_text_swapped_in_at_run_time_and_stops_listening_when_destroyed()
    {
        var display = Display(TextOf("One", "一"));
        _scope.Step();

        display._localizedText = TextOf("Two", "二");
        // The new text is picked up during this step, with no call to the display.
        _scope.Step();
        Assert.Equal("Two", Shown(display));

        // Fetched before the object is destroyed, so that its text can still be read afterwards. A
        // display that was still listening would have changed it to 二.
        var label = display.GetComponent<Text>()!;
        _scope.World.Destroy(display.GameObject);
        _scope.Step();
        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("Two", label.Content);
    }

    [Fact]
    public void A_display_without_a_text_leaves_its_label_and_reports_the_setting()
    {
        var display = Display(null);
        _scope.Step();

        Assert.Equal("before", Shown(display));
        Assert.Contains("_localizedText is not assigned!", _scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_combiner_joins_its_texts_with_a_comma_and_follows_the_language()
    {
        var three = Combiner(TextOf("Kits", "套件"), TextOf("Documents", "文档"), TextOf("Reader", "阅读器"));
        var one = Combiner(TextOf("Alone", "单独"));
        var none = Combiner();
        _scope.Step();

        Assert.Equal("Kits, Documents, Reader", Shown(three));
        Assert.Equal("Alone", Shown(one));
        // With no texts to join, the combiner leaves the label alone and does not empty it.
        Assert.Equal("before", Shown(none));

        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("套件, 文档, 阅读器", Shown(three));
    }

    [Fact]
    public void The_top_bar_switches_its_title_and_keeps_following_the_language()
    {
        var title = Display(TextOf("Kits", "套件"), "Title");
        var bar = _scope.Canvas.AddComponent<TopBarController>();
        bar._localizedTextDisplay = title;
        _scope.Step();

        bar.DisplayText(TextOf("Documents", "文档"));
        Assert.Equal("Documents", Shown(title));
        LanguageData.SetLanguage(eLanguage.zh, true);
        // Shows that the bar replaced the display's text source and not just the label's content;
        // otherwise the language change would bring up 套件, the first title.
        Assert.Equal("文档", Shown(title));
    }

    [Fact]
    public void A_language_display_shows_name_mark_and_colour()
    {
        var g = _scope.World.CreateObject("Language", _scope.Canvas);
        // Kept inactive until its three parts are assigned.
        g.SetActive(false);
        var display = g.AddComponent<LanguageDisplay>();
        display._languageName = UIBuilder.AddLabelChild(g, "Name", "", 40, Theme.TextPrimary, TextAlign.MiddleLeft);
        display._languageChar = UIBuilder.AddLabelChild(g, "Char", "", 40, Theme.TextPrimary, TextAlign.MiddleLeft);
        display._languageImage = UIBuilder.AddFill(UIBuilder.Stretched(g, "Swatch"), Theme.SurfaceMuted);
        g.SetActive(true);

        display.SetLanguageName("中文");
        display.SetLanguageChar('中');
        display.SetLanguageColor(Theme.Accent);

        Assert.Equal("中文", display._languageName.Content);
        Assert.Equal("中", display._languageChar.Content);
        Assert.Equal(Theme.Accent, display._languageImage.Color);
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }
}
