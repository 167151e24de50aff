using Engine;

namespace App;

/// <summary>Switches which localized text the top bar's title shows; for scene buttons and events.</summary>
public class TopBarController : Component
{
    public LocalizedTextDisplay? _localizedTextDisplay;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_localizedTextDisplay, nameof(_localizedTextDisplay));
    }

    public void DisplayText(LocalizedText inLocalizedText)
    {
        _localizedTextDisplay?.UpdateDisplayedText(inLocalizedText);
    }
}
