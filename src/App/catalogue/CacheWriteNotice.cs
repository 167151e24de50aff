namespace App;

/// <summary>
/// The bar that tells the user a catalogue cache could not be written for a full disk: the screens that
/// ran a refresh show it (the catalogue only records that a write failed).
/// </summary>
public static class CacheWriteNotice
{
    /// <summary>Queues the bar if a cache write failed since the last call; on the frame loop.</summary>
    public static void ShowIfFailed()
    {
        if (DBConnectionManager.TakeCacheWriteFailure())
            NotificationManager.EnqueueMessage(new NotificationMessage(LocalizedTexts.Get(LocalizedTextNames.CACHE_DISK_FULL), 4f, Icons.Alert), false);
    }
}
