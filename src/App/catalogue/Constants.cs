namespace App;

/// <summary>The app's fixed names: storage prefixes, cache files, suffixes, sizes and preference keys.</summary>
public static class Constants
{
    static string? s_downloadDirectory;
    static string? s_downloadDirectoryFor;

    /// <summary>The data folder followed by "/": prefix of every package and page-folder path.</summary>
    public static string FTP_DOWNLOAD_DIRECTORY
    {
        get
        {
            // Fixed on first use; made again only if the data folder itself was replaced (tests do that).
            string dataPath = Platform.DataPath;
            if (!ReferenceEquals(dataPath, s_downloadDirectoryFor) || s_downloadDirectory == null)
            {
                s_downloadDirectory = dataPath + "/";
                s_downloadDirectoryFor = dataPath;
            }
            return s_downloadDirectory;
        }
    }

    public const string JSON_DOCUMENTINFO = "/DownloadedDocumentInfos.json";
    public const string JSON_KITINFO = "/DownloadedKitInfos.json";

    /// <summary>The app's folder (in the data folder) that keeps the strokes of each colouring picture; never a document's page folder.</summary>
    public const string DRAWINGS_FOLDER = "Drawings";
    public const string FTP_DIRECTORY = "/";
    public const string UNDERSCORE = "_";
    public const char FILE_EXTENSION_SEPARATOR = '.';
    public const string FILE_EXTENSION_ZIP = ".zip";
    public const string FILE_EXTENSION_PNG = ".png";
    public const string FILE_EXTENSION_JPG = ".jpg";
    public const string DOCUMENT_PAGE_NAME = "Document_Page_";

    /// <summary>Bytes per megabyte in every size shown to the user (decimal).</summary>
    public const int MEGABYTE = 1000000;
    public const string MEGABYTE_UNIT = "MB";

    /// <summary>Preference key of the saved language.</summary>
    public const string LANGUAGE_PREFS = "Language";

    /// <summary>A folder of the content tools in the data folder; never a document's page folder.</summary>
    public const string BUNDLES_ZIPPED_FOLDER = "Bundles_Zipped";

    /// <summary>
    /// The folder inside <see cref="BUNDLES_ZIPPED_FOLDER"/> where a package is unpacked before its pages
    /// move into their page folder.
    /// </summary>
    public const string UNPACKING_FOLDER = "Unpacking";

    /// <summary>The web view's browser profiles, in the data folder; each browser gets a fresh one inside.</summary>
    public const string WEB_VIEW_PROFILES_FOLDER = "WebViewProfiles";

    // Every folder the app itself keeps at the top of the data folder, beside the page folders. The
    // offline rebuild skips these, so none is ever taken for a document; a feature that keeps a folder
    // of its own there (a picture cache, saved drawings) adds its name here. The embedded default's
    // content and the unpacking staging folder lie inside the content tools' folder.
    static readonly string[] s_appFolders = [BUNDLES_ZIPPED_FOLDER, WEB_VIEW_PROFILES_FOLDER, DRAWINGS_FOLDER];

    /// <summary>Whether a folder directly in the data folder, by its bare name, is one the app keeps for itself.</summary>
    public static bool IsAppFolder(string inFolder) => Array.IndexOf(s_appFolders, inFolder) >= 0;
}
