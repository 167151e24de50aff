namespace App;

/// <summary>
/// The start-up sweep of what a process killed at a bad moment leaves in the data folder: unpacking
/// folders (below <see cref="Constants.BUNDLES_ZIPPED_FOLDER"/>/<see cref="Constants.UNPACKING_FOLDER"/>)
/// and the temporary files of cache writes. Nothing in use is touched: an unpacking folder whose lock an
/// extraction holds, or a temporary file some writer holds open, stays. Every removal is logged.
/// </summary>
public static class DataFolderSweep
{
    /// <summary>Removes the debris; returns how many folders and files went. Failures are logged, never raised.</summary>
    public static int Run()
    {
        string data = Platform.DataPath;
        if (!Directory.Exists(data))
            return 0;
        int removed = 0;
        string unpacking = Path.Combine(data, Constants.BUNDLES_ZIPPED_FOLDER, Constants.UNPACKING_FOLDER);
        if (Directory.Exists(unpacking))
        {
            foreach (string folder in Directory.GetDirectories(unpacking))
            {
                string lockFile = ZipExtractor.StagingLockPath(folder);
                if (IsHeld(lockFile))
                    continue;
                removed += Remove(folder, "the unpacking folder");
                removed += Remove(lockFile, "the lock of an unpacking folder");
            }
            // Locks whose folder is gone already (killed before the folder was made, or after it moved).
            foreach (string file in Directory.GetFiles(unpacking, "*.lock"))
            {
                if (!IsHeld(file))
                    removed += Remove(file, "the lock of an unpacking folder");
            }
            try
            {
                if (!Directory.EnumerateFileSystemEntries(unpacking).Any())
                    Directory.Delete(unpacking);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Something came in meanwhile; the folder stays.
            }
        }
        foreach (string file in Directory.GetFiles(data))
        {
            if (JSONManager.IsTemporaryFileName(Path.GetFileName(file)) && !IsHeld(file))
                removed += Remove(file, "the temporary file of a cache write");
        }
        return removed;
    }

    // Whether another handle holds the file exclusively (an extraction, or a writer in the middle of its write).
    static bool IsHeld(string inFile) => File.Exists(inFile) && FileUtils.IsFileLocked(new FileInfo(inFile));

    static int Remove(string inPath, string inWhat)
    {
        try
        {
            StoragePaths.InsideDataFolder(inPath);
            if (Directory.Exists(inPath))
                Directory.Delete(inPath, true);
            else if (File.Exists(inPath))
                File.Delete(inPath);
            else
                return 0;
            Platform.Log.Info("Removed " + inWhat + " left by an earlier run: " + inPath);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Could not remove " + inWhat + " left by an earlier run, " + inPath + ": " + e.Message);
            return 0;
        }
    }
}
