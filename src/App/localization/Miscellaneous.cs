using Engine;

namespace App;

/// <summary>The start-up behaviour of the first scene: loads the interface texts and restores the saved language.</summary>
public class Miscellaneous : Component
{
    protected override void Awake()
    {
        LocalizedTexts.Load(Platform.AssetsPath);
        OrvUtils.UpdateSavedLanguage();
    }
}
