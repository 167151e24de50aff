namespace App;

/// <summary>
/// Starts the one dedicated thread of a blocking catalogue operation. A failure that escapes the work
/// is logged as an error and ends that thread only; the routine polling it then sees it ended.
/// </summary>
internal static class CatalogueWorker
{
    public static Thread Start(Action inWork, string inName)
    {
        var thread = new Thread(() =>
        {
            try
            {
                inWork();
            }
            catch (Exception e)
            {
                Platform.Log.Error(inName + " ended by a failure: " + e);
            }
        })
        {
            IsBackground = true,
            Name = inName,
        };
        thread.Start();
        return thread;
    }
}
