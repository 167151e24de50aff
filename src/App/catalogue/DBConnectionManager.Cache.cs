namespace App;

public static partial class DBConnectionManager
{
    static int s_cacheWriteFailed;

    /// <summary>
    /// True once after a cache write failed for a full disk (the flag is cleared by asking), so the
    /// screen that ran the refresh can tell the user.
    /// </summary>
    public static bool TakeCacheWriteFailure() => Interlocked.Exchange(ref s_cacheWriteFailed, 0) != 0;

    /// <summary>
    /// Stores a query's result in a cache file, whole and in list order, but only when the query reached
    /// the database: after a failed one the file keeps the last good catalogue. An empty result is
    /// stored as an empty "Items" array.
    /// </summary>
    public static void WriteNewDataToJSON<T>(List<T> refreshedDatabaseList, string desiredJSONLocation)
    {
        if (!ConnectionEstablished)
            return;
        try
        {
            JSONManager.OverwriteJSON(refreshedDatabaseList.ToArray(), desiredJSONLocation);
        }
        catch (IOException e) when (DiskSpace.IsDiskFull(e))
        {
            // The file is replaced whole or not at all, so the last good catalogue is what stays.
            Platform.Log.Error("The cache file " + desiredJSONLocation + " could not be written: the disk ran out of space ("
                + DiskSpace.FreeBytes(JSONManager.FILE_PATH) / Constants.MEGABYTE + " MB free); the last cached catalogue is kept");
            Interlocked.Exchange(ref s_cacheWriteFailed, 1);
        }
    }

    /// <summary>
    /// New records read from a cache file, in file order; null when there is no file, its text is empty or
    /// it is not valid JSON, which callers tell apart from an empty list.
    /// </summary>
    public static List<T>? GetInfosFromJSON<T>(string jsonLocation) => RecordsOf(JSONManager.GetObjectsFromJSON<T>(jsonLocation));

    // The records of a parsed cache file, in file order.
    static List<T>? RecordsOf<T>(T[]? items)
    {
        if (items == null)
            return null;
        var list = new List<T>(items.Length);
        foreach (T item in items)
        {
            // A file the app did not write may hold null entries, which are no records, and records whose ID
            // cannot name a file, which are left out as the query leaves them out.
            if (item != null && IsUsableRecord(item))
                list.Add(item);
        }
        return list;
    }

    /// <summary>The kits of the kit cache, or null (logged) when there is none.</summary>
    public static List<KitInfo>? DownloadedKitInfos
    {
        get
        {
            List<KitInfo>? kits = GetInfosFromJSON<KitInfo>(Constants.JSON_KITINFO);
            if (kits == null)
                Platform.Log.Warning("No kits available to load from! Please refresh/check your internet connection!");
            return kits;
        }
    }

    /// <summary>
    /// The documents of the app: the document cache when the last query reached the database, otherwise
    /// the documents whose page folders lie on the device.
    /// </summary>
    public static List<DocumentInfo> DownloadedDocumentInfos => DocumentInfosWith(null);

    /// <summary>
    /// <see cref="DownloadedDocumentInfos"/>, taking the offline rebuild from <paramref name="inPrepared"/>
    /// when one was read off the frame loop.
    /// </summary>
    public static List<DocumentInfo> DocumentInfosWith(OfflineRebuild? inPrepared)
    {
        if (ConnectionEstablished)
        {
            Platform.Log.Info("Connection established, updating data");
            return GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO) ?? new List<DocumentInfo>();
        }
        Platform.Log.Info("Connection failed, using local data");
        return TakeOfflineRebuild(inPrepared ?? RebuildFromFolders());
    }

    /// <summary>A new record for the exact (ordinal) identifier from the document cache, or null.</summary>
    public static DocumentInfo? GetDocumentInfoByID(string inID)
    {
        List<DocumentInfo>? documents = GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO);
        if (documents == null)
            return null;
        foreach (DocumentInfo document in documents)
        {
            if (string.Equals(document.ID, inID, StringComparison.Ordinal))
                return document;
        }
        return null;
    }
}
