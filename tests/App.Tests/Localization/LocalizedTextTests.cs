/*
 * Checks how a localized text finds its string for the language set in LanguageData, how missing
 * entries are filled in, and how the texts and the language pack are read from an asset folder.
 * The current language is static, so the tests start in English, switch to Chinese through
 * LanguageData.SetLanguage where they need it, and share the "App statics" collection, whose
 * classes do not run in parallel. The AppStaticsScope also collects the log lines, which is how a
 * test tells a silent empty string from a reported one.
 */
using App;
using App.Tests.Catalogue;
using Engine;

namespace App.Tests.Localization;

[Collection("App statics")]
public sealed class LocalizedTextTests : IDisposable
{
    private static readonly LanguagePack TwoLanguages = new(new Language("English", eLanguage.en), new Language("中文", eLanguage.zh));

    /// <summary>
    /// xUnit makes a new instance for each test case, so the scope exists before the first line of
    /// a test and is disposed after its last.
    /// </summary>
    private readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Keeps the entries in the order given, duplicates included, which the first-entry test
    /// depends on.
    /// </summary>
    private static LocalizedText Text(params (eLanguage language, string text)[] inEntries) =>
        new("test", TwoLanguages, inEntries.Select(e => new App.Localization(e.language, e.text)));

    [Fact]
    public void Gives_the_first_entry_of_the_current_language_and_no_fallback()
    {
        LocalizedText onlyEnglish = Text((eLanguage.en, "Hello"));
        LocalizedText twoChinese = Text((eLanguage.en, "Hello"), (eLanguage.zh, "你好"), (eLanguage.zh, "second"));

        Assert.Equal("Hello", onlyEnglish.GetLocalizedString());
        LanguageData.SetLanguage(eLanguage.zh, true);
        // English has a text, yet Chinese gets an empty string and, as the last assert shows, no
        // error.
        Assert.Equal("", onlyEnglish.GetLocalizedString());
        Assert.Equal("你好", twoChinese.GetLocalizedString());
        Assert.Equal("", new LocalizedText().GetLocalizedString());
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void Initialize_localizations_adds_missing_languages_once_and_keeps_written_texts()
    {
        var text = new LocalizedText { _languagePack = TwoLanguages };
        text.InitializeLocalizations();
        // The entries follow the pack's order, and their names are "en" and "zh", not the pack's
        // "English" and "中文".
        Assert.Equal([("en", eLanguage.en, ""), ("zh", eLanguage.zh, "")], text._localizations.Select(l => (l.Name, l.Language, l.Text)));

        var partly = Text((eLanguage.zh, "已写"));
        partly.InitializeLocalizations();
        partly.InitializeLocalizations();
        // The written Chinese entry stays first and the missing English one is appended; the
        // second call finds both and adds nothing.
        Assert.Equal([(eLanguage.zh, "已写"), (eLanguage.en, "")], partly._localizations.Select(l => (l.Language, l.Text)));
    }

    [Fact]
    public void Initialize_localizations_without_pack_only_logs()
    {
        var text = new LocalizedText();
        text.InitializeLocalizations();
        Assert.Empty(text._localizations);
        Assert.Equal(["_languagePack is not assigned!"], _scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void Pack_gives_the_entry_of_the_current_language()
    {
        Assert.Equal("English", TwoLanguages.GetCurrentLanguage()?.Name);
        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("中文", TwoLanguages.GetCurrentLanguage()?.Name);
        // The current language is still Chinese here, so a pack with only English gives null, not
        // its nearest entry.
        Assert.Null(new LanguagePack(new Language("English", eLanguage.en)).GetCurrentLanguage());
    }

    [Fact]
    public void Authored_assets_hold_every_text_in_both_languages_and_the_pack_in_value_order()
    {
        LanguagePack pack = LocalizedTexts.Pack;
        Assert.Equal([eLanguage.en, eLanguage.zh], pack.Languages.Select(l => l.Enum));

        // GetRawConstantValue works on constants only, so each public field of LocalizedTextNames
        // has to be a const string; a new name is then covered without touching this test.
        var names = typeof(LocalizedTextNames).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        foreach (string name in names)
        {
            LocalizedText text = LocalizedTexts.Get(name);
            Assert.Same(pack, text._languagePack);
            // Goes through the enum, not the pack, so a new language fails here until each text is
            // written in it.
            foreach (eLanguage language in Enum.GetValues<eLanguage>())
                Assert.False(string.IsNullOrEmpty(text._localizations.FirstOrDefault(l => l.Language == language).Text), name + " " + language);
        }
        Assert.Empty(_scope.Lines(LogLevel.Error));

        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("下拉刷新", LocalizedTexts.Get(LocalizedTextNames.PullToRefresh).GetLocalizedString());
    }

    [Fact]
    public void Broken_or_unknown_texts_are_logged_and_show_empty()
    {
        string assets = Path.Combine(_scope.DataPath, "assets");
        string texts = Path.Combine(assets, LocalizedTexts.LOCALIZATION_FOLDER, LocalizedTexts.TEXTS_FOLDER);
        Directory.CreateDirectory(texts);
        // Chinese stands before English, against the value order, which costs one error but does
        // not stop the good text from loading.
        File.WriteAllText(Path.Combine(assets, LocalizedTexts.LOCALIZATION_FOLDER, LocalizedTexts.LANGUAGE_PACK_FILE),
            """{ "Languages": [ { "Name": "中文", "Enum": "zh" }, { "Name": "English", "Enum": "en" } ] }""");
        File.WriteAllText(Path.Combine(texts, "good.json"), """{ "Localizations": [ { "Language": "zh", "Text": "好" } ] }""");
        File.WriteAllText(Path.Combine(texts, "broken.json"), """{ "Localizations": [ { "Language": "de" } ] }""");

        LocalizedTexts.Load(assets);
        LanguageData.SetLanguage(eLanguage.zh, true);

        Assert.Equal("好", LocalizedTexts.Get("good").GetLocalizedString());
        Assert.Equal("", LocalizedTexts.Get("broken").GetLocalizedString());
        Assert.Equal("", LocalizedTexts.Get("missing").GetLocalizedString());
        IReadOnlyList<string> errors = _scope.Lines(LogLevel.Error);
        // The four are the pack's order, the file with the language "de", and the two names that
        // Get cannot find; "broken" is among those because its file gave no text.
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("order en, zh"));
        Assert.Contains(errors, e => e.Contains("broken.json"));
        Assert.Contains(errors, e => e.Contains("\"broken\" not found"));
        Assert.Contains(errors, e => e.Contains("\"missing\" not found"));
    }
}
