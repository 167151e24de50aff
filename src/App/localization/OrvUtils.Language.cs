namespace App;

public static partial class OrvUtils
{
    /// <summary>Stores the value name of the language ("en" or "zh") under the preference "Language".</summary>
    public static void SaveCurrentLanguage(eLanguage currentLanguage)
    {
        Platform.Preferences.SetString(Constants.LANGUAGE_PREFS, currentLanguage.ToString());
    }

    /// <summary>
    /// Restores the language stored by <see cref="SaveCurrentLanguage"/>: sets and announces it without
    /// writing it back. Nothing stored keeps English; a stored value that is not exactly a language's
    /// value name is logged as an error and keeps the current language.
    /// </summary>
    public static void UpdateSavedLanguage()
    {
        string saved = Platform.Preferences.GetString(Constants.LANGUAGE_PREFS, "");
        if (saved.Length == 0)
            return;

        if (!TryParseLanguageCode(saved, out eLanguage language))
        {
            Platform.Log.Error("The saved language \"" + saved + "\" is not a language code (en, zh); keeping "
                + LanguageData.CurrentLanguage);
            return;
        }
        LanguageData.SetLanguage(language, true);
    }

    // Exact, case-sensitive match of a value name; numbers and other spellings are not languages.
    static bool TryParseLanguageCode(string inCode, out eLanguage outLanguage)
    {
        foreach (eLanguage language in Enum.GetValues<eLanguage>())
        {
            if (string.Equals(language.ToString(), inCode, StringComparison.Ordinal))
            {
                outLanguage = language;
                return true;
            }
        }
        outLanguage = eLanguage.en;
        return false;
    }
}
