namespace App;

public static partial class DBConnectionManager
{
    /// <summary>
    /// The offline catalogue: one record per page folder in the data folder, in the order the file
    /// system lists them. A folder "{ID}_{lang}" gives the cached record of that ID, or a made-up one
    /// (name "ID:" + folder, kit from the name's first part, category "None") when the cache has none.
    /// </summary>
    public static List<DocumentInfo> GetDocumentInfosFromFileExistence()
    {
        var documents = new List<DocumentInfo>();
        string dataPath = Platform.DataPath;
        if (!Directory.Exists(dataPath))
            return documents;

        foreach (string path in Directory.GetDirectories(dataPath))
        {
            string folder = Path.GetFileName(path);
            if (IsNotADocumentFolder(folder))
                continue;
            // Shorter than "_" plus a language code: cannot be a page folder.
            if (folder.Length < 3)
                continue;

            Platform.Log.Info(folder);
            string id = folder.Substring(0, folder.Length - 3);
            DocumentInfo? document = GetDocumentInfoByID(id);
            if (document == null)
            {
                int underscore = folder.IndexOf(Constants.UNDERSCORE, StringComparison.Ordinal);
                document = new DocumentInfo
                {
                    ID = id,
                    Name = "ID:" + folder,
                    ParentKitID = underscore < 0 ? folder : folder.Substring(0, underscore),
                    AgeCategory = "None",
                };
                NoConnectionAndJSON = true;
            }
            documents.Add(document);
        }
        return documents;
    }

    // Folders the platform keeps in the data folder. The engine keeps only files there (its log and the
    // preferences), so there is none to skip; a platform that keeps one lists it here.
    static readonly string[] s_platformFolders = [];

    // The content tools' folder and the folders the platform keeps in the data folder.
    static bool IsNotADocumentFolder(string inFolder)
    {
        if (string.Equals(inFolder, Constants.BUNDLES_ZIPPED_FOLDER, StringComparison.Ordinal))
            return true;
        foreach (string platformFolder in s_platformFolders)
        {
            if (string.Equals(inFolder, platformFolder, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
