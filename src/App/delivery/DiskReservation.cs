using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Allocates the disk blocks of data that is about to be written, in one request per chunk rather
/// than block by block as the writes go (which is noticeably slower on Linux file systems). Only the
/// bytes in hand are reserved, never the size an archive claims for a file, so a claim without data
/// holds no disk. Where the system has no such request the writes allocate as usual.
/// </summary>
internal static class DiskReservation
{
    // Keeps the file's length: the blocks are allocated, the length grows with the writes.
    const int FALLOC_FL_KEEP_SIZE = 1;

    static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Reserve(FileStream inFile, long inOffset, int inLength)
    {
        if (s_unavailable || inLength <= 0)
            return;
        try
        {
            bool added = false;
            inFile.SafeFileHandle.DangerousAddRef(ref added);
            try
            {
                // A refusal (a full disk, a file system without the request) is left to the write itself to report.
                _ = fallocate((int)inFile.SafeFileHandle.DangerousGetHandle(), FALLOC_FL_KEEP_SIZE, inOffset, inLength);
            }
            finally
            {
                if (added) inFile.SafeFileHandle.DangerousRelease();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int fallocate(int inFd, int inMode, long inOffset, long inLength);
}
