namespace App;

/// <summary>
/// One localizable string of the interface, holding one text per language. Texts are authored as data
/// files in the assets folder and loaded by <see cref="LocalizedTexts"/>; they are read-only at run time.
/// </summary>
public sealed class LocalizedText
{
    /// <summary>The asset's name (its file name without extension); for log lines and look-up.</summary>
    public string name = "";

    /// <summary>The pack whose languages this text covers.</summary>
    public LanguagePack? _languagePack;

    /// <summary>One entry per language, in the order they were added.</summary>
    public LocalizationList _localizations
    {
        get => _entries;
        set
        {
            _entries = value ?? new LocalizationList();
            LocalizedTextDisplay.TextsChanged();
        }
    }

    LocalizationList _entries = new();

    public LocalizedText()
    {
    }

    public LocalizedText(string inName, LanguagePack? inLanguagePack, IEnumerable<Localization> inLocalizations)
    {
        name = inName;
        _languagePack = inLanguagePack;
        _entries = new LocalizationList(inLocalizations);
    }

    /// <summary>The text of the first entry in the current language, or "" when there is none.</summary>
    public string GetLocalizedString()
    {
        eLanguage current = LanguageData.CurrentLanguage;
        foreach (Localization localization in _localizations)
        {
            if (localization.Language == current)
                return localization.Text ?? "";
        }
        return "";
    }

    /// <summary>
    /// Authoring action: adds an empty entry for every language of the pack that has none yet. Existing
    /// entries are kept as they are, so written texts survive and a second run adds nothing.
    /// </summary>
    public void InitializeLocalizations()
    {
        if (_languagePack == null)
        {
            Platform.Log.Error("_languagePack is not assigned!");
            return;
        }
        for (int i = 0; i < _languagePack.Languages.Length; i++)
        {
            var language = (eLanguage)i;
            if (!LanguageAlreadyInitialized(language))
                _localizations.Add(new Localization(language, ""));
        }
    }

    /// <summary>Whether an entry for the language exists.</summary>
    public bool LanguageAlreadyInitialized(eLanguage inLanguageToCheck)
    {
        foreach (Localization localization in _localizations)
        {
            if (localization.Language == inLanguageToCheck)
                return true;
        }
        return false;
    }
}
