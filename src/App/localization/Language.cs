namespace App;

/// <summary>One entry of the language picker: the name it lists and the language it stands for.</summary>
public sealed class Language
{
    public string Name = "";
    public eLanguage Enum;

    public Language()
    {
    }

    public Language(string inName, eLanguage inLanguage)
    {
        Name = inName;
        Enum = inLanguage;
    }
}
