using System.Globalization;

namespace Demo;

/// <summary>
/// The FTP server's paths: "/"-separated paths relative to a current folder, mapped onto a root folder
/// on the disk. ".." never climbs above the root, so no path a client sends reaches outside it.
/// </summary>
sealed class FtpPaths(string root)
{
    /// <summary>The absolute server path of <paramref name="path"/> seen from <paramref name="directory"/>, with "." and ".." resolved.</summary>
    public static string Combine(string directory, string path)
    {
        var parts = new List<string>();
        string full = path.StartsWith('/') ? path : directory + "/" + path;
        foreach (string part in full.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                if (parts.Count > 0)
                    parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        return "/" + string.Join('/', parts);
    }

    /// <summary>The disk path of a server path seen from a folder.</summary>
    public string Local(string directory, string path) => Local(Combine(directory, path));

    /// <summary>The disk path of an absolute server path (already resolved by <see cref="Combine"/>).</summary>
    public string Local(string virtualPath) => virtualPath == "/" ? root : root + virtualPath;

    /// <summary>One line of a detailed listing, in the form of a Unix "ls -l".</summary>
    public static string ListingLine(FileSystemInfo entry)
    {
        bool folder = entry is DirectoryInfo;
        long size = entry is FileInfo file ? file.Length : 0;
        DateTime time = entry.LastWriteTimeUtc;
        string when = time > DateTime.UtcNow.AddDays(-180)
            ? time.ToString("MMM dd HH:mm", CultureInfo.InvariantCulture)
            : time.ToString("MMM dd  yyyy", CultureInfo.InvariantCulture);
        return (folder ? "drwxr-xr-x" : "-rw-r--r--") + " 1 owner group " + size.ToString(CultureInfo.InvariantCulture).PadLeft(12) + " " + when + " " + entry.Name;
    }
}
