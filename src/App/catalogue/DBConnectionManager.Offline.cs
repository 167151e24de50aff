namespace App;

public static partial class DBConnectionManager
{
    /// <summary>
    /// The offline catalogue: one record per page folder in the data folder, in the order the file
    /// system lists them. A folder "{ID}_{lang}" gives the cached record of that ID, or a made-up one
    /// (name "ID:" + folder, kit from the name's first part, category "None") when the cache has none.
    /// Each folder's name is logged; a made-up record sets <see cref="NoConnectionAndJSON"/>.
    /// </summary>
    public static List<DocumentInfo> GetDocumentInfosFromFileExistence() => TakeOfflineRebuild(RebuildFromFolders());

    /// <summary>
    /// What the offline rebuild found, before its log lines are written and its flag set: the lines in
    /// the order of the folders (a page folder's name, or the warning of a folder left out); with the
    /// warning of a document cache that is not valid JSON, written after the first page folder's line
    /// (where that folder's look-up in the cache would have written it).
    /// </summary>
    public sealed record OfflineRebuild(List<DocumentInfo> Documents, List<RebuildLine> Lines, bool MadeUpRecords, string? CacheWarning = null);

    /// <summary>One log line of the offline rebuild: a page folder's name (information) or a warning.</summary>
    public readonly record struct RebuildLine(string Text, bool IsWarning);

    /// <summary>
    /// The offline rebuild's reading part: the folders, and the document cache, which is parsed once
    /// (when the first page folder is met) rather than once per folder. Each folder still gets a record
    /// of its own: the first folder of an identifier takes the parsed record, a later one (the other
    /// language's folder) a fresh copy of it, as a parse of its own would give. Writes no log line and
    /// changes no flag, so it can run on the refresh's worker thread; <see cref="TakeOfflineRebuild"/>
    /// finishes it on the frame loop.
    /// </summary>
    public static OfflineRebuild RebuildFromFolders()
    {
        var documents = new List<DocumentInfo>();
        var lines = new List<RebuildLine>();
        bool madeUp = false;
        string dataPath = Platform.DataPath;
        if (!Directory.Exists(dataPath))
            return new OfflineRebuild(documents, lines, false);

        Dictionary<string, DocumentInfo>? cached = null;
        string? cacheWarning = null;
        HashSet<DocumentInfo>? handedOut = null;
        // Real folders only: a link planted in the data folder is none of the app's page folders.
        foreach (string path in Engine.SafeFile.RealSubfolders(dataPath))
        {
            string folder = Path.GetFileName(path);
            if (IsNotADocumentFolder(folder))
                continue;
            // Shorter than "_" plus a language code: cannot be a page folder.
            if (folder.Length < 3)
                continue;

            string id = folder.Substring(0, folder.Length - 3);
            // A folder whose name gives no plain ID is none of the app's page folders (and its record's paths
            // could not be built); it is left out as a catalogue row with such an ID is.
            string? problem = StoragePaths.IsInsideDataFolder(path) ? StoragePaths.PlainNameProblem(id) : "it lies outside the data folder";
            if (problem != null)
            {
                lines.Add(new RebuildLine("The folder \"" + StoragePaths.ForLog(folder) + "\" is left out of the offline catalogue: " + problem, true));
                continue;
            }

            lines.Add(new RebuildLine(folder, false));
            cached ??= CachedDocumentsByID(out cacheWarning);
            handedOut ??= new HashSet<DocumentInfo>(ReferenceEqualityComparer.Instance);
            DocumentInfo? document = null;
            if (cached.TryGetValue(id, out DocumentInfo? record))
                document = handedOut.Add(record) ? record : CopyOfCachedRecord(record);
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
                madeUp = true;
            }
            documents.Add(document);
        }
        return new OfflineRebuild(documents, lines, madeUp, cacheWarning);
    }

    /// <summary>Finishes an offline rebuild on the frame loop: one log line per folder, the flag, the records.</summary>
    public static List<DocumentInfo> TakeOfflineRebuild(OfflineRebuild inRebuild)
    {
        bool first = true;
        foreach (RebuildLine line in inRebuild.Lines)
        {
            if (line.IsWarning)
            {
                Platform.Log.Warning(line.Text);
                continue;
            }
            Platform.Log.Info(line.Text);
            if (first && inRebuild.CacheWarning != null)
                Platform.Log.Warning(inRebuild.CacheWarning);
            first = false;
        }
        if (inRebuild.MadeUpRecords)
            NoConnectionAndJSON = true;
        return inRebuild.Documents;
    }

    // The first record of each identifier in the document cache (ordinal, case-sensitive), as
    // GetDocumentInfoByID finds it; empty without a cache. A cache that is not valid JSON gives the
    // warning to write instead of writing it, as this may run off the frame loop.
    static Dictionary<string, DocumentInfo> CachedDocumentsByID(out string? outInvalidWarning)
    {
        var byID = new Dictionary<string, DocumentInfo>(StringComparer.Ordinal);
        List<DocumentInfo>? documents = RecordsOf(JSONManager.ReadObjectsFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO, out outInvalidWarning));
        if (documents == null)
            return byID;
        foreach (DocumentInfo document in documents)
            byID.TryAdd(document.ID, document);
        return byID;
    }

    // A new record with the cached values of another, as parsing the cache again would make it.
    static DocumentInfo CopyOfCachedRecord(DocumentInfo inRecord) => new()
    {
        ID = inRecord.ID,
        ParentKitID = inRecord.ParentKitID,
        AgeCategory = inRecord.AgeCategory,
        Name = inRecord.Name,
        Description = inRecord.Description,
        IgnoreCoverPageCount = inRecord.IgnoreCoverPageCount,
        NumberOfPages = inRecord.NumberOfPages,
        URL = inRecord.URL,
    };

    // Folders the platform keeps in the data folder. The engine keeps only files there (its log and the
    // preferences), so there is none to skip; a platform that keeps one lists it here.
    static readonly string[] s_platformFolders = [];

    // The app's own folders and the folders the platform keeps in the data folder.
    static bool IsNotADocumentFolder(string inFolder)
    {
        if (Constants.IsAppFolder(inFolder))
            return true;
        foreach (string platformFolder in s_platformFolders)
        {
            if (string.Equals(inFolder, platformFolder, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
