/*
 * Checks both directions between the language dropdown and the app's current language, offline.
 * One test sets the dropdown and reads the language, the stored preference and the labels without
 * stepping a frame; the other sets the language while the scope is being built and reads what the
 * dropdown made of it.
 */
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>The language picker on the kit list: a pick is stored and every text on the screens follows it.</summary>
[Collection("App statics")]
public sealed class LanguagePickerTests
{
    /// <summary>
    /// The component must share its object with a Text, otherwise this throws.
    /// </summary>
    static string Shown(Component inOnLabel) => inOnLabel.GetComponent<Text>()!.Content;

    [Fact]
    public void Picking_chinese_stores_it_and_every_display_follows_in_the_same_frame()
    {
        using var scope = new ScreensScope(inOnline: false);
        scope.Step();
        // Displays on overlays not yet shown start (and catch up) when first switched on.
        var displays = scope.World.FindAll<LocalizedTextDisplay>().Where(d => d.IsActiveAndEnabled).ToList();
        var picker = scope.World.FindAll<LanguageDropdown>().Single();
        var dropdown = picker._dropdown!;
        Assert.Equal(["English", "中文"], dropdown.Options.Select(o => o.Text));
        Assert.Equal(0, dropdown.Value);
        Assert.Contains(displays, d => Shown(d) == "My kits");
        // Compared again after the pick, to prove that no frame passed before the labels changed.
        int frame = scope.World.Time.FrameCount;

        dropdown.Value = 1;

        Assert.Equal(eLanguage.zh, LanguageData.CurrentLanguage);
        Assert.Equal("zh", scope.Host.Services.Preferences.GetString(Constants.LANGUAGE_PREFS, ""));
        Assert.Equal(frame, scope.World.Time.FrameCount);
        Assert.All(displays, d => Assert.Equal(d._localizedText!.GetLocalizedString(), Shown(d)));
        Assert.Contains(displays, d => Shown(d) == "我的套件");
        Assert.Equal("中", picker.GetComponent<LanguageDisplay>()!._languageChar!.Content);
    }

    [Theory]
    [InlineData(eLanguage.en, 0)]
    [InlineData(eLanguage.zh, 1)]
    public void Opening_the_screens_counts_as_a_pick_only_when_not_in_english(eLanguage inStartLanguage, int inExpectedChanges)
    {
        int changes = 0;
        using var scope = new ScreensScope(inOnline: false, s =>
        {
            // Set before subscribing, so this call is not counted; only changes raised while the
            // screens open are.
            LanguageData.SetLanguage(inStartLanguage, true);
            LanguageData.OnLanguageChanged += () => changes++;
        });

        Assert.Equal(inExpectedChanges, changes);
        // Dropdown indices must match the enum's numbers: en is 0, zh is 1.
        Assert.Equal((int)inStartLanguage, scope.World.FindAll<LanguageDropdown>().Single()._dropdown!.Value);
        // Starting in zh stores the preference through the one counted change; starting in en
        // leaves the key absent.
        Assert.Equal(inExpectedChanges == 1, scope.Host.Services.Preferences.HasKey(Constants.LANGUAGE_PREFS));
    }
}
