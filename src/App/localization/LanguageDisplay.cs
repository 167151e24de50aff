/*
 * Copies caller-supplied values straight into three widgets and keeps no language state of its
 * own. The setters are independent of each other and can run in any order; one whose widget is
 * null does nothing.
 */
using Engine;

namespace App;

/// <summary>One language's name, one-letter mark and colour swatch; for scene buttons and events.</summary>
public class LanguageDisplay : Component
{
    public Text? _languageName;
    public Text? _languageChar;
    public Image? _languageImage;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_languageChar, nameof(_languageChar));
        OrvUtils.CheckAssign(_languageName, nameof(_languageName));
        OrvUtils.CheckAssign(_languageImage, nameof(_languageImage));
    }

    public void SetLanguageName(string inLanguageName)
    {
        if (_languageName != null) _languageName.Content = inLanguageName;
    }

    public void SetLanguageChar(char inLanguageChar)
    {
        // Content takes a string, so 'E' is passed on as "E".
        if (_languageChar != null) _languageChar.Content = inLanguageChar.ToString();
    }

    public void SetLanguageColor(Color inLanguageColor)
    {
        if (_languageImage != null) _languageImage.Color = inLanguageColor;
    }
}
