namespace Demo;

/// <summary>One text in both content languages.</summary>
public readonly record struct Bilingual(string En, string Zh)
{
    /// <summary>The text for a language code, "en" or "zh".</summary>
    public string In(string languageCode) => languageCode == "zh" ? Zh : En;

    /// <summary>The same text in both languages (for example the category "None").</summary>
    public static Bilingual Same(string text) => new(text, text);
}
