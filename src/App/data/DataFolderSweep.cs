using Engine;

namespace App;

/// <summary>
/// The start-up sweep of what a process killed at a bad moment leaves in the data folder: unpacking
/// folders (below <see cref="Constants.BUNDLES_ZIPPED_FOLDER"/>/<see cref="Constants.UNPACKING_FOLDER"/>)
/// and the temporary files of atomic writes (<see cref="AtomicFile.IsTemporaryName"/>) in the folders the
/// app writes that way. Nothing in use is touched: an unpacking folder whose lock an extraction holds, or
/// a temporary file some writer holds open, stays. No link is followed: a link where the app keeps a
/// folder of its own is removed itself, never walked. Every removal is logged; anything the sweep cannot
/// read, lock or delete (say, a file another user owns) is left with one warning, and the start goes on.
/// </summary>
public static class DataFolderSweep
{
    /// <summary>Removes the debris; returns how many folders and files went. Failures are logged, never raised.</summary>
    public static int Run()
    {
        string data = Platform.DataPath;
        int removed = 0;
        try
        {
            if (!Directory.Exists(data))
                return 0;
            removed += SweepUnpacking(data);
            foreach (string folder in new[] { data, Path.Combine(data, Constants.DRAWINGS_FOLDER), KitPictureCache.Folder })
                removed += SweepTemporaries(data, folder);
        }
        catch (Exception e)
        {
            Platform.Log.Warning("The data folder " + data + " could not be swept of what an earlier run left: " + e.Message);
        }
        return removed;
    }

    static int SweepUnpacking(string inData)
    {
        int removed = 0;
        string bundles = Path.Combine(inData, Constants.BUNDLES_ZIPPED_FOLDER);
        string unpacking = Path.Combine(bundles, Constants.UNPACKING_FOLDER);
        if (!Walkable(bundles, "the folder of the app's own files") || !Walkable(unpacking, "the unpacking folder"))
            return removed;
        List<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(unpacking).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("The unpacking folder " + unpacking + " could not be read: " + e.Message);
            return removed;
        }
        // Each lock is tried once: one that cannot be tried is warned of once and keeps its folder.
        var held = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Held(string inLock) => held.TryGetValue(inLock, out bool h) ? h : held[inLock] = IsHeld(inLock);
        foreach (string entry in entries)
        {
            if (entry.EndsWith(ZipExtractor.LOCK_SUFFIX, StringComparison.Ordinal))
                continue;
            string lockFile = ZipExtractor.StagingLockPath(entry);
            if (Held(lockFile))
                continue;
            removed += Remove(entry, "the unpacking folder");
            removed += Remove(lockFile, "the lock of an unpacking folder");
        }
        // Locks whose folder is gone already (killed before the folder was made, or after it moved).
        foreach (string file in entries.Where(e => e.EndsWith(ZipExtractor.LOCK_SUFFIX, StringComparison.Ordinal)))
        {
            if (SafeFile.KindOf(file) != FileKind.Missing && !Held(file))
                removed += Remove(file, "the lock of an unpacking folder");
        }
        try
        {
            if (!Directory.EnumerateFileSystemEntries(unpacking).Any())
                Directory.Delete(unpacking);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something came in meanwhile, or it is not ours to remove; the folder stays.
        }
        return removed;
    }

    // Whether a folder of the app's own may be walked: a real folder. A link in its place is removed
    // (the app made no link there); anything else is left alone.
    static bool Walkable(string inFolder, string inWhat)
    {
        FileKind kind = SafeFile.KindOf(inFolder);
        if (kind == FileKind.Link)
            Remove(inFolder, "a link in place of " + inWhat);
        return kind == FileKind.Folder;
    }

    static int SweepTemporaries(string inData, string inFolder)
    {
        if (SafeFile.KindOf(inFolder) != FileKind.Folder)
            return 0;
        int removed = 0;
        List<string> files;
        try
        {
            files = Directory.EnumerateFiles(inFolder, "*.tmp").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("The folder " + inFolder + " could not be read: " + e.Message);
            return 0;
        }
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            if ((AtomicFile.IsTemporaryName(name) || (inFolder == inData && IsOlderCacheTemporaryName(name))) && !IsHeld(file))
                removed += Remove(file, "the temporary file of a write");
        }
        return removed;
    }

    /// <summary>
    /// The name older versions gave the temporary file of a cache write: a JSON file's name, a dot,
    /// 32 hexadecimal digits and ".tmp". One still there was left by a run that was killed.
    /// </summary>
    static bool IsOlderCacheTemporaryName(string inName)
    {
        const int digits = 32;
        const string suffix = ".tmp";
        if (!inName.EndsWith(suffix, StringComparison.Ordinal) || inName.Length < digits + suffix.Length + 7)
            return false;
        int start = inName.Length - suffix.Length - digits;
        if (inName[start - 1] != '.' || !inName.AsSpan(0, start - 1).EndsWith(".json", StringComparison.Ordinal))
            return false;
        foreach (char c in inName.AsSpan(start, digits))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    // Whether another handle holds the file exclusively (an extraction, or a writer in the middle of its
    // write). Only a regular file is tried; one the sweep may not even open is left, with a warning.
    static bool IsHeld(string inFile)
    {
        try
        {
            return SafeFile.KindOf(inFile) == FileKind.Regular && FileUtils.IsFileLocked(new FileInfo(inFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Could not tell whether " + inFile + " is in use, so it stays: " + e.Message);
            return true;
        }
    }

    static int Remove(string inPath, string inWhat)
    {
        try
        {
            StoragePaths.InsideDataFolder(inPath);
            if (!SafeFile.Delete(inPath))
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
