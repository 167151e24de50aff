namespace App;

/// <summary>The one current language of the app and its change event.</summary>
public static class LanguageData
{
    // Worker threads read the language while they build queries and paths; volatile keeps each read fresh.
    static volatile int s_currentLanguage = (int)eLanguage.en;

    /// <summary>The current language: <see cref="eLanguage.en"/> until restored or set.</summary>
    public static eLanguage CurrentLanguage => (eLanguage)s_currentLanguage;

    /// <summary>Raised, synchronously and in subscription order, by every <see cref="SetLanguage"/> call.</summary>
    public static event Action? OnLanguageChanged;

    /// <summary>
    /// Sets the current language and announces it. Unless <paramref name="initializing"/> is true the
    /// choice is stored first, so it is restored at the next start. Setting the current language again
    /// stores and announces it again.
    /// </summary>
    public static void SetLanguage(eLanguage inLanguageToSet, bool initializing)
    {
        if (!initializing)
            OrvUtils.SaveCurrentLanguage(inLanguageToSet);

        s_currentLanguage = (int)inLanguageToSet;
        OnLanguageChanged?.Invoke();
        Platform.Log.Info("languaged changed");
    }

    /// <summary>Back to the start state (English, no subscribers), for tests.</summary>
    internal static void ResetForTests()
    {
        s_currentLanguage = (int)eLanguage.en;
        OnLanguageChanged = null;
    }
}
