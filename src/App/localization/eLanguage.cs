namespace App;

/// <summary>
/// The two content languages. A value's name ("en", "zh") is its code wherever a language leaves
/// memory: the stored preference, database column names, file and folder names, remote paths.
/// </summary>
public enum eLanguage
{
    en = 0,
    zh = 1,
}
