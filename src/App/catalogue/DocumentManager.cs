using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The app's one registry of documents, its background refresh and its look-ups. Everything is static;
/// the component type keeps no state of its own.
/// </summary>
public class DocumentManager : Component
{
    /// <summary>The records of the latest refresh, in catalogue order. Never replaced, only refilled.</summary>
    public static readonly List<DocumentInfo> allDocumentsInfo = new();

    /// <summary>
    /// A routine for a component of the caller: runs the document query and cache write on a worker
    /// thread, polls it once a frame, then refills the registry and runs <paramref name="inCompletionAction"/>
    /// (may be null) in the frame the thread is first seen ended.
    /// </summary>
    public static IEnumerator RefreshDocumentsRoutine(Action? inCompletionAction)
    {
        // The worker also reads what refills the registry (the fresh cache, or when the query fails the
        // folders and the cache of the offline rebuild), so the frame that refills it only takes the
        // result: reading the cache of a catalogue of thousands takes several frames' time.
        DBConnectionManager.OfflineRebuild? prepared = null;
        List<DocumentInfo>? fresh = null;
        Thread worker = WorkerThread.Start("Document refresh", () =>
        {
            DBConnectionManager.RefreshDocumentCache();
            if (DBConnectionManager.ConnectionEstablished)
                fresh = DBConnectionManager.DocumentInfosWith(null);
            else
                prepared = DBConnectionManager.RebuildFromFolders();
        });
        while (worker.IsAlive)
            yield return null;

        LoadNewDocumentsAfterRefreshing(prepared, fresh);
        inCompletionAction?.Invoke();
    }

    /// <summary>Refills the registry from the fresh cache, or offline from the document folders on the device.</summary>
    public static void LoadNewDocumentsAfterRefreshing() => LoadNewDocumentsAfterRefreshing(null, null);

    /// <summary>
    /// As <see cref="LoadNewDocumentsAfterRefreshing()"/>, with what the refresh's worker already read:
    /// the records of the fresh cache, or the offline rebuild when the database is still out of reach.
    /// </summary>
    static void LoadNewDocumentsAfterRefreshing(DBConnectionManager.OfflineRebuild? inPrepared, List<DocumentInfo>? inFresh)
    {
        allDocumentsInfo.Clear();
        List<DocumentInfo>? documents = inFresh ?? DBConnectionManager.DocumentInfosWith(inPrepared);
        if (documents != null)
            allDocumentsInfo.AddRange(documents);
    }

    /// <summary>The document whose pages are in memory, or null. Two such documents are logged; the first is given.</summary>
    public static DocumentInfo? LoadedDocument
    {
        get
        {
            DocumentInfo? loaded = null;
            foreach (DocumentInfo document in allDocumentsInfo)
            {
                if (!document.PagesLoaded)
                    continue;
                if (loaded != null)
                {
                    Platform.Log.Error("More than 1 loaded document, error");
                    break;
                }
                loaded = document;
            }
            return loaded;
        }
    }

    /// <summary>
    /// The first record whose ID equals <paramref name="inID"/> (ordinal). With <paramref name="lowerCase"/>
    /// the record's ID is lowered first and <paramref name="inID"/> is compared as given.
    /// </summary>
    public static DocumentInfo? GetDocumentInfoFromID(string inID, bool lowerCase)
    {
        foreach (DocumentInfo document in allDocumentsInfo)
        {
            string id = lowerCase ? document.ID.ToLowerInvariant() : document.ID;
            if (string.Equals(id, inID, StringComparison.Ordinal))
                return document;
        }
        return null;
    }

    /// <summary>Empties the registry, for tests.</summary>
    internal static void ResetForTests()
    {
        allDocumentsInfo.Clear();
    }
}
