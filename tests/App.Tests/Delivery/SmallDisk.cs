using System.Diagnostics;

namespace App.Tests.Delivery;

/// <summary>
/// A small real file system (tmpfs) mounted over a folder for one test, where the machine allows it
/// (Linux, run as root). Without it, tests fall back to a free-space figure of their own.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string inFolder)
    {
        _folder = inFolder;
    }

    /// <summary>Mounts a file system of <paramref name="inBytes"/> over <paramref name="inFolder"/>, or returns null when it cannot.</summary>
    public static SmallDisk? TryMount(string inFolder, long inBytes)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return null;
        Directory.CreateDirectory(inFolder);
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + inBytes / 1024 + "k", "tmpfs", inFolder) != 0)
            return null;
        return new SmallDisk(inFolder);
    }

    public long FreeBytes => new DriveInfo(_folder).AvailableFreeSpace;

    public void Dispose()
    {
        Run("umount", "-l", _folder);
    }

    private static int Run(string inProgram, params string[] inArguments)
    {
        try
        {
            var start = new ProcessStartInfo(inProgram) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in inArguments)
                start.ArgumentList.Add(argument);
            using Process process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited ? process.ExitCode : -1;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return -1;
        }
    }
}
