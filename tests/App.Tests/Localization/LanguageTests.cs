/*
 * Checks how the chosen language is set, announced, stored and restored. LanguageData holds the
 * current language and its change event as static state, the preferences of the headless host hold
 * the stored code, and OrvUtils.UpdateSavedLanguage brings the stored code back. Each test starts
 * from a new AppStaticsScope, and the restart is played by a second host on the same data folder.
 */
using App;
using App.Tests.Catalogue;
using Engine;

namespace App.Tests.Localization;

[Collection("App statics")]
public sealed class LanguageTests : IDisposable
{
    private readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Counts whole lines that match exactly, so the text must be spelled as the app logs it.
    /// </summary>
    private int CountOf(string inLine) => _scope.Lines(LogLevel.Info).Count(l => l == inLine);

    [Fact]
    public void First_start_without_preference_stays_english_and_writes_nothing()
    {
        int raised = 0;
        LanguageData.OnLanguageChanged += () => raised++;

        OrvUtils.UpdateSavedLanguage();

        Assert.Equal(eLanguage.en, LanguageData.CurrentLanguage);
        // Falling back to English is not a choice by the user, so it must reach neither the
        // preferences in memory nor their file.
        Assert.False(_scope.Host.Services.Preferences.HasKey(Constants.LANGUAGE_PREFS));
        Assert.Equal(0, raised);
        Assert.False(File.Exists(Path.Combine(_scope.DataPath, Preferences.FILE_NAME)));
    }

    [Fact]
    public void Picked_language_is_stored_and_restored_from_a_new_preferences_instance()
    {
        LanguageData.SetLanguage(eLanguage.zh, false);
        Assert.Equal("zh", _scope.Host.Services.Preferences.GetString(Constants.LANGUAGE_PREFS));

        // Next start: a new world on the same data folder, the language back to its start value.
        using var nextRun = new HeadlessHost(_scope.DataPath);
        ProcessState.ResetForTests();
        Platform.Use(nextRun.Services);
        // Attached after the reset and before the start-up object, so it counts only the change
        // made by restoring.
        int raised = 0;
        LanguageData.OnLanguageChanged += () => raised++;
        // Kept to show that restoring a language does not write it back: the file must be the same
        // after the start.
        string storedBefore = File.ReadAllText(Path.Combine(_scope.DataPath, Preferences.FILE_NAME));

        // Adding the component is enough to restore the language; no step of the world is needed.
        nextRun.World.CreateObject("start-up").AddComponent<Miscellaneous>();

        Assert.Equal(eLanguage.zh, LanguageData.CurrentLanguage);
        Assert.Equal(1, raised);
        Assert.Equal(1, nextRun.Log.TextsOf(LogLevel.Info).Count(l => l == "languaged changed"));
        Assert.Equal(storedBefore, File.ReadAllText(Path.Combine(_scope.DataPath, Preferences.FILE_NAME)));
    }

    [Fact]
    public void Setting_the_current_language_again_stores_raises_and_logs_again()
    {
        var calls = new List<string>();
        LanguageData.OnLanguageChanged += () => calls.Add("first");
        LanguageData.OnLanguageChanged += () => calls.Add("second");

        // English is already the current language, so neither call changes the value, yet each one
        // stores, logs and raises the event.
        LanguageData.SetLanguage(eLanguage.en, false);
        LanguageData.SetLanguage(eLanguage.en, false);

        Assert.Equal(["first", "second", "first", "second"], calls);
        Assert.Equal(2, CountOf("languaged changed"));
        Assert.Equal("en", _scope.Host.Services.Preferences.GetString(Constants.LANGUAGE_PREFS));
    }

    [Fact]
    public void Initializing_sets_and_announces_without_storing()
    {
        eLanguage seen = eLanguage.en;
        // The handler reads the language while the event runs, so it sees zh only if the value is
        // set before the event is raised.
        LanguageData.OnLanguageChanged += () => seen = LanguageData.CurrentLanguage;

        LanguageData.SetLanguage(eLanguage.zh, true);

        Assert.Equal(eLanguage.zh, seen);
        Assert.False(_scope.Host.Services.Preferences.HasKey(Constants.LANGUAGE_PREFS));
    }

    /// <summary>
    /// The stored code must match exactly. Enum.Parse would not do here: it accepts a number such
    /// as 1 and trims the space after zh, and ignoring case would let ZH through.
    /// </summary>
    [Theory]
    [InlineData("ZH")]
    [InlineData("1")]
    [InlineData("zh ")]
    [InlineData("fr")]
    public void Stored_value_that_is_no_language_code_is_an_error_and_keeps_english(string inStored)
    {
        _scope.Host.Services.Preferences.SetString(Constants.LANGUAGE_PREFS, inStored);
        int raised = 0;
        LanguageData.OnLanguageChanged += () => raised++;

        OrvUtils.UpdateSavedLanguage();

        Assert.Equal(eLanguage.en, LanguageData.CurrentLanguage);
        Assert.Equal(0, raised);
        string error = Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Contains(inStored, error);
    }
}
