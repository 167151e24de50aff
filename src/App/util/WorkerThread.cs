using Engine;

namespace App;

/// <summary>
/// The app's one way onto a worker thread: starts one dedicated thread (no pool) for a blocking
/// operation; the frame loop polls it until it has ended (<see cref="OrvUtils.AsyncOperation(Action, Action?)"/>
/// does the polling for routines). A failure that escapes the work is written to the log as an error
/// and ends only that thread; whoever polls sees it ended like any other. The thread does not keep
/// the process alive at exit.
/// </summary>
internal static class WorkerThread
{
    public static Thread Start(string inName, Action inWork)
    {
        Log? log = Platform.IsReady ? Platform.Log : null;
        var thread = new Thread(() =>
        {
            try
            {
                inWork();
            }
            catch (Exception e)
            {
                string line = "The worker thread \"" + inName + "\" failed: " + e;
                if (log != null) log.Error(line);
                else Console.Error.WriteLine(line);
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
