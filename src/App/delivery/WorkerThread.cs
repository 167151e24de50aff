namespace App;

/// <summary>
/// Starts the one dedicated thread of a blocking delivery operation (no pool). A failure that escapes
/// the work is written to the log as an error and ends only that thread; the routine polling the
/// thread sees it ended like any other and runs its completion action.
/// </summary>
internal static class WorkerThread
{
    public static Thread Start(string inName, Action inWork)
    {
        var thread = new Thread(() =>
        {
            try
            {
                inWork();
            }
            catch (Exception e)
            {
                Platform.Log.Error("The worker thread \"" + inName + "\" failed: " + e);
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
