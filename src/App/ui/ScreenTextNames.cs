/*
 * Holds the keys under which the screens' texts are looked up, so that callers share one spelling
 * instead of repeating string literals. Each value has to match the name of its text exactly: the
 * compiler catches a mistyped constant but not a mistyped value. When a text is renamed, its value
 * here must change with it. As constants, the values are copied into any assembly that uses them,
 * which must be rebuilt after a change.
 */
namespace App;

/// <summary>Names of the catalogue screens' own interface texts (files in assets/localization/texts).</summary>
public static class ScreenTextNames
{
    public const string APP_TITLE = "appTitle";
    public const string APP_TAGLINE = "appTagline";
    public const string ABOUT_BODY = "aboutBody";
    public const string ABOUT_VERSION = "aboutVersion";
    public const string ABOUT_CLOSE = "aboutClose";
    public const string KIT_LIST_TITLE = "kitListTitle";
    public const string KIT_OPEN = "kitOpen";
    public const string KIT_LIST_EMPTY = "kitListEmpty";
    public const string KIT_SWITCH_BUSY = "kitSwitchBusy";
    public const string DOCUMENTS_EMPTY = "documentsEmpty";
    public const string DOCUMENTS_NO_CONNECTION = "documentsNoConnection";
    public const string DOCUMENTS_REFRESHED = "documentsRefreshed";
    public const string LOADING_IN_PROGRESS = "loadingInProgress";
    public const string NO_SURVEY_LINK = "noSurveyLink";
    /// <summary>
    /// The button labels carry a "button" prefix in the value that the constant's name lacks, here
    /// and in CANCEL below. Elsewhere the value is the constant's name in camel case.
    /// </summary>
    public const string DOWNLOAD = "buttonDownload";
    public const string READ = "buttonRead";
    public const string SURVEY = "buttonSurvey";
    public const string DELETE = "buttonDelete";
    public const string REDOWNLOAD = "buttonRedownload";
    public const string RETRY = "buttonRetry";
    public const string VIDEO = "buttonVideo";
    public const string DAMAGED_DOWNLOAD = "damagedDownload";
    public const string CANCEL = "buttonCancel";
    public const string OTHER_LANGUAGE_COPY = "otherLanguageCopy";
    public const string OPEN_FAILED_COUNT = "openFailedCount";
    public const string OPEN_FAILED_MISSING = "openFailedMissing";
    public const string OPEN_FAILED_DAMAGED = "openFailedDamaged";
    /// <summary>
    /// A different key from OPEN_FAILED_EMPTY_FILE further down, although one value begins with the
    /// other; the two must not be merged or swapped.
    /// </summary>
    public const string OPEN_FAILED_EMPTY = "openFailedEmpty";
    public const string OPEN_FAILED_NOTICE = "openFailedNotice";
    public const string REDOWNLOAD_FAILED = "redownloadFailed";
    public const string DOCUMENTS_NONE_SAVED = "documentsNoneSaved";
    public const string FAILED_UNREACHABLE = "failedUnreachable";
    public const string FAILED_SERVER_BUSY = "failedServerBusy";
    public const string DOWNLOAD_HELD = "downloadHeld";
    public const string DOWNLOAD_CANCELLED = "downloadCancelled";
    public const string FAILED_LOGIN_REFUSED = "failedLoginRefused";
    public const string FAILED_NOT_ON_SERVER = "failedNotOnServer";
    public const string FAILED_REFUSED = "failedRefused";
    public const string DOWNLOAD_CUT = "downloadCut";
    public const string PACKAGE_COMPRESSION = "packageCompression";
    public const string PACKAGE_ENCRYPTED = "packageEncrypted";
    public const string PACKAGE_SPLIT = "packageSplit";
    public const string PACKAGE_NOT_ZIP = "packageNotZip";
    public const string PACKAGE_MISSING_PAGE = "packageMissingPage";
    /// <summary>
    /// These continue the OPEN_FAILED group above, so look in both places before adding a key with
    /// that prefix.
    /// </summary>
    public const string OPEN_FAILED_FORMAT = "openFailedFormat";
    public const string OPEN_FAILED_TOO_LARGE = "openFailedTooLarge";
    public const string OPEN_FAILED_EMPTY_FILE = "openFailedEmptyFile";
    public const string DOWNLOAD_UNFINISHED = "downloadUnfinished";
}
