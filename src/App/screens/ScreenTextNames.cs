/*
 * Holds the lookup keys of interface texts as compile-time constants, so a mistyped name at a
 * point of use fails to compile instead of asking for a text that does not exist. The compiler
 * can't check the values: each must match its text's name letter for letter, so change both
 * together.
 */
namespace App;

/// <summary>Names of the catalogue screens' own interface texts (files in assets/localization/texts).</summary>
public static class ScreenTextNames
{
    public const string AppTitle = "appTitle";
    public const string AppTagline = "appTagline";
    public const string AboutBody = "aboutBody";
    public const string AboutVersion = "aboutVersion";
    public const string AboutClose = "aboutClose";
    public const string KitListTitle = "kitListTitle";
    public const string KitOpen = "kitOpen";
    public const string KitListEmpty = "kitListEmpty";
    public const string DocumentsEmpty = "documentsEmpty";
    public const string DocumentsNoConnection = "documentsNoConnection";
    public const string DocumentsRefreshed = "documentsRefreshed";
    public const string LoadingInProgress = "loadingInProgress";
    public const string NoSurveyLink = "noSurveyLink";
    /// <summary>
    /// From here to Video the value is the constant's name with "button" in front, so Download
    /// gives "buttonDownload"; search the texts by value.
    /// </summary>
    public const string Download = "buttonDownload";
    public const string Read = "buttonRead";
    public const string Survey = "buttonSurvey";
    public const string Delete = "buttonDelete";
    public const string Redownload = "buttonRedownload";
    public const string Retry = "buttonRetry";
    public const string Video = "buttonVideo";
    public const string DamagedDownload = "damagedDownload";
    /// <summary>
    /// Takes the "button" prefix too, unlike its neighbours DamagedDownload and OtherLanguageCopy.
    /// </summary>
    public const string Cancel = "buttonCancel";
    public const string OtherLanguageCopy = "otherLanguageCopy";
    public const string OpenFailedCount = "openFailedCount";
    public const string OpenFailedMissing = "openFailedMissing";
    public const string OpenFailedDamaged = "openFailedDamaged";
    public const string OpenFailedEmpty = "openFailedEmpty";
    public const string OpenFailedNotice = "openFailedNotice";
    /// <summary>
    /// Has no "button" prefix, so it shares no stem with Redownload's "buttonRedownload".
    /// </summary>
    public const string RedownloadFailed = "redownloadFailed";
    public const string DocumentsNoneSaved = "documentsNoneSaved";
}
