using System.Text.Json.Serialization;
using Engine;

namespace App;

/// <summary>
/// Catalogue record of one document. The public fields up to <see cref="URL"/> are what the document
/// cache stores, in this order; the rest is state of this run only. Paths follow the current language
/// at the moment they are asked for.
/// </summary>
public partial class DocumentInfo : IJsonOnDeserialized
{
    public string ID = "";
    public string ParentKitID = "";
    public string AgeCategory = "";
    public string Name = "";
    public string Description = "";
    public bool IgnoreCoverPageCount;
    public int NumberOfPages;
    public string URL = "";

    /// <summary>True while the document's pages are held in memory.</summary>
    [JsonIgnore]
    public bool PagesLoaded;

    /// <summary>The other language whose page folder the last <see cref="GetCurrentState"/> found.</summary>
    [JsonIgnore]
    public eLanguage downloadedLanguage = eLanguage.en;

    /// <summary>The page images in memory, first page first.</summary>
    [JsonIgnore]
    public List<Sprite> Pages { get; set; } = new();

    /// <summary>The page folder in the current language: data folder + "/" + ID + "_" + code.</summary>
    public string LocalDirectory_DocumentAssets => AssetsDirectory(LanguageData.CurrentLanguage);

    /// <summary>The stem to which "_" and a language code are appended: data folder + "/" + ID.</summary>
    public string LocalDirectory_DocumentAssetsWithoutLanguageExtension => StoragePaths.InsideDataFolder(Constants.FTP_DOWNLOAD_DIRECTORY + ID);

    /// <summary>The package file in the current language: the page folder's path + ".zip".</summary>
    public string LocalDirectory_Zip => ZipPath(LanguageData.CurrentLanguage);

    /// <summary>The package's path on the file server: "/" + code + "/" + ID + "_" + code + ".zip".</summary>
    public string GetFTPDirectory() => GetFTPDirectory(LanguageData.CurrentLanguage);

    /// <summary>The package's path on the file server in <paramref name="inLanguage"/>.</summary>
    public string GetFTPDirectory(eLanguage inLanguage)
    {
        string code = inLanguage.ToString();
        return Constants.FTP_DIRECTORY + code + "/" + ID + Constants.UNDERSCORE + code + Constants.FILE_EXTENSION_ZIP;
    }

    /// <summary>
    /// Reads the document's state off the files: a package of the current language, whole (fetched but
    /// not unpacked) or partial (a download that did not finish, <see cref="PartialPackage"/>), means a
    /// failed download or unpacking; then the current language's page folder; then the first other language
    /// (in value order) whose page folder exists, remembered in <see cref="downloadedLanguage"/>. A record
    /// whose paths would lie outside the data folder has nothing on the device.
    /// </summary>
    public DocumentState GetCurrentState()
    {
        eLanguage current = LanguageData.CurrentLanguage;
        if (!StoragePaths.IsInsideDataFolder(UncheckedAssetsDirectory(current)))
            return DocumentState.NotDownloaded;
        if (File.Exists(ZipPath(current)) || File.Exists(ZipPath(current) + PartialPackage.SUFFIX))
            return DocumentState.Corrupted;
        if (Directory.Exists(AssetsDirectory(current)))
            return DocumentState.Downloaded;

        foreach (eLanguage language in Enum.GetValues<eLanguage>())
        {
            if (language != current && Directory.Exists(AssetsDirectory(language)))
            {
                downloadedLanguage = language;
                return DocumentState.DownloadedInAnotherLanguage;
            }
        }
        return DocumentState.NotDownloaded;
    }

    /// <summary>
    /// Deletes one page folder with everything in it: the current language's, or with
    /// <paramref name="diffLanguage"/> the one of <see cref="downloadedLanguage"/>. Package files are not
    /// touched. A missing folder fails with <see cref="DirectoryNotFoundException"/>.
    /// </summary>
    public void DeleteAssets(bool diffLanguage)
    {
        string folder = diffLanguage ? AssetsDirectory(downloadedLanguage) : LocalDirectory_DocumentAssets;
        FileUtils.DeleteDirectoryWithFiles(folder);
    }

    /// <summary>The number of readable pages: the loaded pages, less the cover when it is not counted.</summary>
    public int GetMaxPages() => Pages.Count - (CoverUncounted ? 1 : 0);

    /// <summary>
    /// Whether the first loaded image is a cover left out of the page count. A cover that is the only
    /// image is the document's one page: a count of none would read "0/0" over a page on show.
    /// </summary>
    [JsonIgnore]
    public bool CoverUncounted => IgnoreCoverPageCount && Pages.Count > 1;

    /// <summary>
    /// The page folder in a language: data folder + "/" + ID + "_" + code. Fails with
    /// <see cref="PathOutsideDataFolderException"/> when that would lie outside the data folder.
    /// </summary>
    public string AssetsDirectory(eLanguage inLanguage) => StoragePaths.InsideDataFolder(UncheckedAssetsDirectory(inLanguage));

    string UncheckedAssetsDirectory(eLanguage inLanguage) => Constants.FTP_DOWNLOAD_DIRECTORY + ID + Constants.UNDERSCORE + inLanguage.ToString();

    /// <summary>The package file in a language: that page folder's path + ".zip"; checked as the folder is.</summary>
    public string ZipPath(eLanguage inLanguage)
    {
        return StoragePaths.InsideDataFolder(UncheckedAssetsDirectory(inLanguage) + Constants.FILE_EXTENSION_ZIP);
    }

    // A cache file may hold null for a text; the app's texts are never null.
    void IJsonOnDeserialized.OnDeserialized()
    {
        ID ??= "";
        ParentKitID ??= "";
        AgeCategory ??= "";
        Name ??= "";
        Description ??= "";
        URL ??= "";
    }
}
