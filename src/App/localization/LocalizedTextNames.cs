namespace App;

/// <summary>Names of the authored interface texts (files in assets/localization/texts).</summary>
public static class LocalizedTextNames
{
    // Refresh control.
    public const string PULL_TO_REFRESH = "pullToRefresh";
    public const string RELEASE_TO_REFRESH = "releaseToRefresh";

    // Kit list notices.
    public const string UN_REFRESHED_HEADER = "unRefreshedHeader";
    public const string UN_REFRESHED_BODY = "unRefreshedBody";
    public const string FIRST_LAUNCH_HEADER = "firstLaunchHeader";
    public const string FIRST_LAUNCH_BODY = "firstLaunchBody";
    public const string NO_CONNECTION_WARNING = "noConnectionWarning";

    // Document list and download-and-open flow.
    public const string DOWNLOADING = "downloading";
    public const string DECOMPRESSING = "decompressing";
    public const string LOADING_PAGES = "loadingPages";
    public const string UNLOADING_PAGES = "unloadingPages";
    public const string PLEASE_WAIT = "pleaseWait";
    public const string REDOWNLOAD_HEADER = "redownloadHeader";
    public const string REDOWNLOAD_HEADER2 = "redownloadHeader2";
    public const string REDOWNLOAD_BODY = "redownloadBody";

    // Document card's delete question.
    public const string DELETE_HEADER = "deleteHeader";
    public const string DELETE_HEADER2 = "deleteHeader2";
    public const string DELETE_BODY = "deleteBody";
    public const string DELETE_BODY2 = "deleteBody2";

    // Document card's reasons for a failed download or unpacking.
    public const string DAMAGED_DOWNLOAD = "damagedDownload";
    public const string FAILED_NOT_ENOUGH_SPACE = "failedNotEnoughSpace";
    public const string FAILED_DISK_FULL = "failedDiskFull";
    public const string FAILED_STALLED = "failedStalled";
    public const string FAILED_TOO_LARGE = "failedTooLarge";
    public const string CACHE_DISK_FULL = "cacheDiskFull";
}
