namespace App;

/// <summary>
/// The languages the picker offers, in picker order. Entry i stands for the language whose value is i:
/// the picker and the text initialisation take an entry's position for its language.
/// </summary>
public sealed class LanguagePack
{
    public Language[] Languages = [];

    public LanguagePack()
    {
    }

    public LanguagePack(params Language[] inLanguages)
    {
        Languages = inLanguages;
    }

    /// <summary>The first entry for the current language, or null.</summary>
    public Language? GetCurrentLanguage()
    {
        eLanguage current = LanguageData.CurrentLanguage;
        foreach (Language language in Languages)
        {
            if (language.Enum == current)
                return language;
        }
        return null;
    }
}
