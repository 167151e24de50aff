namespace App;

public static partial class DBConnectionManager
{
    /// <summary>
    /// Stores a query's result in a cache file, whole and in list order, but only when the query reached
    /// the database: after a failed one the file keeps the last good catalogue. An empty result is
    /// stored as an empty "Items" array.
    /// </summary>
    public static void WriteNewDataToJSON<T>(List<T> refreshedDatabaseList, string desiredJSONLocation)
    {
        if (!ConnectionEstablished)
            return;
        JSONManager.OverwriteJSON(refreshedDatabaseList.ToArray(), desiredJSONLocation);
    }

    /// <summary>
    /// New records read from a cache file, in file order; null when there is no file, its text is empty or
    /// it is not valid JSON, which callers tell apart from an empty list.
    /// </summary>
    public static List<T>? GetInfosFromJSON<T>(string jsonLocation)
    {
        T[]? items = JSONManager.GetObjectsFromJSON<T>(jsonLocation);
        if (items == null)
            return null;
        var list = new List<T>(items.Length);
        foreach (T item in items)
        {
            // A file the app did not write may hold null entries; they are no records.
            if (item != null)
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
