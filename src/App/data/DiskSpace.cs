namespace App;

/// <summary>
/// The free space of the disk that holds a path, and the test for a write that failed because that
/// disk is full. Tests may put a figure of their own in place of the disk's.
/// </summary>
public static class DiskSpace
{
    // Errors of a full disk: ENOSPC and EDQUOT on Unix-like systems, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    const int ENOSPC = 28;
    const int EDQUOT = 122;
    const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    const int ERROR_DISK_FULL = unchecked((int)0x80070070);

    static Func<string, long>? s_freeBytesForTests;

    /// <summary>
    /// Bytes a program may still write on the disk that holds <paramref name="inPath"/> (the path itself
    /// need not exist yet); <see cref="long.MaxValue"/> when the system cannot tell.
    /// </summary>
    public static long FreeBytes(string inPath)
    {
        if (s_freeBytesForTests is { } figure)
            return figure(inPath);
        try
        {
            string? existing = Path.GetFullPath(inPath);
            while (existing != null && !Directory.Exists(existing))
                existing = Path.GetDirectoryName(existing);
            if (existing == null)
                return long.MaxValue;
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>True when <paramref name="inFailure"/> (or one it wraps) is a write refused because the disk is full.</summary>
    public static bool IsDiskFull(Exception? inFailure)
    {
        for (Exception? e = inFailure; e != null; e = e.InnerException)
        {
            if (e is IOException && e.HResult is ENOSPC or EDQUOT or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL)
                return true;
        }
        return false;
    }

    /// <summary>Bytes as whole decimal megabytes, rounded up, for messages.</summary>
    public static long Megabytes(long inBytes) => inBytes <= 0 ? 0 : inBytes / Constants.MEGABYTE + (inBytes % Constants.MEGABYTE == 0 ? 0 : 1);

    /// <summary>
    /// The free space <paramref name="inBytes"/> of data need with <paramref name="inMargin"/> kept free
    /// beside them; <see cref="long.MaxValue"/> rather than a sum that overflows.
    /// </summary>
    public static long Needed(long inBytes, long inMargin)
    {
        long bytes = Math.Max(0, inBytes), margin = Math.Max(0, inMargin);
        return bytes > long.MaxValue - margin ? long.MaxValue : bytes + margin;
    }

    /// <summary>Puts a free-space figure of the test's own in place of the disk's (null restores the disk's).</summary>
    internal static void UseFigureForTests(Func<string, long>? inFreeBytes) => s_freeBytesForTests = inFreeBytes;

    /// <summary>Back to the disk's own figure, for tests.</summary>
    internal static void ResetForTests() => s_freeBytesForTests = null;
}
