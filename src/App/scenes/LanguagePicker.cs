using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The language picker of a top bar: a globe and the drop-down list of the pack's languages, at the
/// right end of the bar.
/// </summary>
public static class LanguagePicker
{
    public const float WIDTH = 380f;

    public static GameObject Build(GameObject inTopBar)
    {
        var picker = Placed(inTopBar, "LanguagePicker", new Vector2(1f, 0.5f), new Vector2(WIDTH, Theme.TOUCH_TARGET_MIN), new Vector2(-Theme.SPACING * 2f, 0f));
        var fill = AddFill(picker, Theme.SurfaceMuted, inCatchesHits: true);
        fill.CornerRadius = Theme.TOUCH_TARGET_MIN / 2f;
        AddIcon(picker, "Globe", Icons.Globe, Theme.Accent, new Vector2(0f, 0.5f), 56f, new Vector2(Theme.SPACING * 1.5f, 0f));
        return picker;
    }
}
