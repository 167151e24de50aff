/*
 * Keys for LocalizedTexts.Get, which finds a text by its file name without the extension:
 * "pullToRefresh" is served by pullToRefresh.json. The look-up is ordinal, so case counts, and a
 * constant's value must change together with its file's name. A mismatch still compiles; at run
 * time Get logs an error and returns a text that shows as "".
 */
namespace App;

/// <summary>Names of the authored interface texts (files in assets/localization/texts).</summary>
public static class LocalizedTextNames
{
    // Refresh control.
    public const string PullToRefresh = "pullToRefresh";
    public const string ReleaseToRefresh = "releaseToRefresh";

    // Kit list notices.
    public const string UnRefreshedHeader = "unRefreshedHeader";
    public const string UnRefreshedBody = "unRefreshedBody";
    public const string FirstLaunchHeader = "firstLaunchHeader";
    public const string FirstLaunchBody = "firstLaunchBody";
    public const string NoConnectionWarning = "noConnectionWarning";

    // Document list and download-and-open flow.
    public const string Downloading = "downloading";
    public const string Decompressing = "decompressing";
    public const string LoadingPages = "loadingPages";
    public const string UnloadingPages = "unloadingPages";
    public const string PleaseWait = "pleaseWait";
    public const string RedownloadHeader = "redownloadHeader";
    /// <summary>
    /// The digit is part of the key: this text has its own file and does not fall back to
    /// redownloadHeader.
    /// </summary>
    public const string RedownloadHeader2 = "redownloadHeader2";
    public const string RedownloadBody = "redownloadBody";

    // Document card's delete question.
    public const string DeleteHeader = "deleteHeader";
    public const string DeleteHeader2 = "deleteHeader2";
    public const string DeleteBody = "deleteBody";
    public const string DeleteBody2 = "deleteBody2";

    // Document card's reasons for a failed download or unpacking.
    public const string DamagedDownload = "damagedDownload";
    public const string FailedNotEnoughSpace = "failedNotEnoughSpace";
    public const string FailedDiskFull = "failedDiskFull";
    public const string FailedStalled = "failedStalled";
    public const string FailedTooLarge = "failedTooLarge";
    /// <summary>
    /// A separate key from failedDiskFull, so rewording one file leaves the other's text unchanged.
    /// </summary>
    public const string CacheDiskFull = "cacheDiskFull";
}
