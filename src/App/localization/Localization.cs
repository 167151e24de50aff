namespace App;

/// <summary>One text in one language.</summary>
public struct Localization
{
    /// <summary>The language's value name ("en", "zh"), set when the entry is made.</summary>
    public string Name = "";

    /// <summary>The language of <see cref="Text"/>.</summary>
    public eLanguage Language;

    /// <summary>The text; empty until written.</summary>
    public string Text = "";

    public Localization()
    {
    }

    public Localization(eLanguage inLanguage, string inText)
    {
        Name = inLanguage.ToString();
        Language = inLanguage;
        Text = inText;
    }
}
