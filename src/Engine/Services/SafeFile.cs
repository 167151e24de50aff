using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>What a path names, looked at without following a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A named pipe, a device or a socket: nothing the app keeps is one.</summary>
    Special,
}

/// <summary>A file the app refused to open: a link, a pipe or device, or one larger than the read allows. Nothing was read or written.</summary>
public sealed class UnsafeFileException : IOException
{
    public UnsafeFileException(string inPath, string inWhy)
        : base("The file \"" + inPath + "\" is not used: " + inWhy)
    {
    }
}

/// <summary>
/// Opening files of the app's folders so that a file planted there cannot lead the app elsewhere or
/// stall it: a link is never followed (opened with no-follow, so not even a link swapped in at the last
/// moment is), a named pipe or device is never read or written (opened without blocking, then refused
/// by its kind), and small files are read up to a bound. Folders are walked without entering links.
/// On a system without these calls the same checks are made by the path before the file is opened.
/// </summary>
public static class SafeFile
{
    /// <summary>The kind of <paramref name="inPath"/> itself (a link is a <see cref="FileKind.Link"/>, whatever it points at).</summary>
    public static FileKind KindOf(string inPath)
    {
        if (OperatingSystem.IsLinux() && Native.Available)
            return Native.KindOfPath(inPath);
        FileSystemInfo info = new FileInfo(inPath);
        if (!info.Exists)
        {
            info = new DirectoryInfo(inPath);
            if (!info.Exists)
                return info.LinkTarget != null || new FileInfo(inPath).LinkTarget != null ? FileKind.Link : FileKind.Missing;
        }
        if (info.LinkTarget != null)
            return FileKind.Link;
        return info is DirectoryInfo ? FileKind.Folder : FileKind.Regular;
    }

    /// <summary>Whether the path is a link (to anything, or to nothing).</summary>
    public static bool IsLink(string inPath) => KindOf(inPath) == FileKind.Link;

    /// <summary>Opens a regular file that is not a link for reading; fails with an <see cref="IOException"/> otherwise.</summary>
    public static FileStream OpenRead(string inPath) => Open(inPath, FileMode.Open, FileAccess.Read);

    /// <summary>
    /// Opens a regular file that is not a link, as <see cref="FileMode"/> and <see cref="FileAccess"/> say
    /// (<see cref="FileMode.Append"/> writes at the end). A link, a pipe or device fails with
    /// <see cref="UnsafeFileException"/> and is left untouched (a pipe is not even waited on).
    /// </summary>
    public static FileStream Open(string inPath, FileMode inMode, FileAccess inAccess)
    {
        if (OperatingSystem.IsLinux() && Native.Available)
            return Native.Open(inPath, inMode, inAccess);
        FileKind kind = KindOf(inPath);
        if (kind is FileKind.Link or FileKind.Special or FileKind.Folder)
            throw new UnsafeFileException(inPath, Describe(kind));
        return new FileStream(inPath, inMode, inAccess, inAccess == FileAccess.Read ? FileShare.Read : FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>
    /// The whole content of a small file: none when there is no file; an <see cref="UnsafeFileException"/>
    /// when it is a link, a pipe, a device or larger than <paramref name="inMaxBytes"/> (only that many
    /// bytes and one more are ever read, so a file that grows while it is read is caught too).
    /// </summary>
    public static byte[]? ReadSmall(string inPath, long inMaxBytes)
    {
        FileStream stream;
        try
        {
            stream = OpenRead(inPath);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            long length = stream.Length;
            if (length > inMaxBytes)
                throw new UnsafeFileException(inPath, "it has " + length + " bytes, more than " + inMaxBytes);
            var buffer = new byte[(int)Math.Min(inMaxBytes + 1, length + 4096)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > inMaxBytes)
                        throw new UnsafeFileException(inPath, "it grew past " + inMaxBytes + " bytes");
                    Array.Resize(ref buffer, (int)Math.Min(inMaxBytes + 1, (long)buffer.Length * 2));
                }
                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                    break;
                total += read;
            }
            if (total > inMaxBytes)
                throw new UnsafeFileException(inPath, "it grew past " + inMaxBytes + " bytes");
            Array.Resize(ref buffer, total);
            return buffer;
        }
    }

    /// <summary>The text (UTF-8) of a small file, as <see cref="ReadSmall"/>.</summary>
    public static string? ReadSmallText(string inPath, long inMaxBytes)
    {
        byte[]? bytes = ReadSmall(inPath, inMaxBytes);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes);
    }

    /// <summary>
    /// Fails with <see cref="UnsafeFileException"/> when a folder on the way from <paramref name="inRoot"/>
    /// down to <paramref name="inFolder"/> (the root itself not included) is a link or not a folder;
    /// with <paramref name="inCreate"/> the missing ones are made. A path outside the root is refused.
    /// </summary>
    public static void CheckFolders(string inRoot, string inFolder, bool inCreate)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inRoot));
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inFolder));
        if (folder == root)
            return;
        if (!folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnsafeFileException(inFolder, "it lies outside " + root);
        string current = root;
        foreach (string part in folder.Substring(root.Length + 1).Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            FileKind kind = KindOf(current);
            if (kind == FileKind.Missing && inCreate)
            {
                Directory.CreateDirectory(current);
                kind = KindOf(current);
            }
            if (kind == FileKind.Missing)
                throw new DirectoryNotFoundException("The folder \"" + current + "\" does not exist");
            if (kind != FileKind.Folder)
                throw new UnsafeFileException(current, Describe(kind));
        }
    }

    /// <summary>The folders directly inside <paramref name="inFolder"/> that are real folders (links to folders left out); none when it is not a real folder.</summary>
    public static List<string> RealSubfolders(string inFolder)
    {
        var result = new List<string>();
        if (KindOf(inFolder) != FileKind.Folder)
            return result;
        foreach (string entry in Directory.EnumerateDirectories(inFolder))
        {
            if (KindOf(entry) == FileKind.Folder)
                result.Add(entry);
        }
        return result;
    }

    /// <summary>The regular files (not links, pipes or devices) directly inside a real folder.</summary>
    public static List<string> RegularFiles(string inFolder, string inPattern = "*")
    {
        var result = new List<string>();
        if (KindOf(inFolder) != FileKind.Folder)
            return result;
        foreach (string entry in Directory.EnumerateFiles(inFolder, inPattern))
        {
            if (KindOf(entry) == FileKind.Regular)
                result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Removes what <paramref name="inPath"/> names: a link is removed itself (never what it points at), a
    /// real folder with everything below it, entering no link on the way. False when there was nothing.
    /// </summary>
    public static bool Delete(string inPath)
    {
        FileKind kind = KindOf(inPath);
        switch (kind)
        {
            case FileKind.Missing:
                return false;
            case FileKind.Folder:
                foreach (string entry in Directory.EnumerateFileSystemEntries(inPath).ToList())
                    Delete(entry);
                Directory.Delete(inPath, false);
                return true;
            default:
                // A link, even one to a folder, goes with unlink: only the link itself.
                if (kind == FileKind.Link && OperatingSystem.IsLinux() && Native.Available)
                    Native.Unlink(inPath);
                else
                    File.Delete(inPath);
                return true;
        }
    }

    static string Describe(FileKind inKind) => inKind switch
    {
        FileKind.Link => "it is a link",
        FileKind.Special => "it is a pipe, device or socket, not a file",
        FileKind.Folder => "it is a folder",
        FileKind.Regular => "it is a file, not a folder",
        _ => "it is missing",
    };

    /// <summary>The Linux calls: open with no-follow and without blocking, and the kind of a path or an open file.</summary>
    static class Native
    {
        const int O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        const uint STATX_TYPE = 1;
        const int MODE_TYPE = 0xF000, MODE_REGULAR = 0x8000, MODE_FOLDER = 0x4000, MODE_LINK = 0xA000;
        const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, EEXIST = 17, EACCES = 13, EPERM = 1, ENOSPC = 28;
        // The statx record is laid out alike on every architecture; the type sits in stx_mode at byte 28.
        const int STATX_SIZE = 256, STX_MODE_OFFSET = 28;

        // No-follow differs between the generic layout and that of the ARM architectures.
        static readonly int s_noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

        public static readonly bool Available = Probe();

        static bool Probe()
        {
            if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64 or Architecture.Arm or Architecture.X86))
                return false;
            try
            {
                return KindOfPath("/") == FileKind.Folder;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        // Paths go to the calls as UTF-8 bytes ending in a zero byte.
        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        static extern int open(byte[] inPath, int inFlags, uint inMode);

        [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
        static extern int statx(int inDirFd, byte[] inPath, int inFlags, uint inMask, byte[] outBuffer);

        [DllImport("libc", SetLastError = true, EntryPoint = "unlink")]
        static extern int unlink(byte[] inPath);

        static byte[] Utf8z(string inPath) =>
            inPath.Contains('\0', StringComparison.Ordinal)
                ? throw new ArgumentException("A path holds no zero character", nameof(inPath))
                : System.Text.Encoding.UTF8.GetBytes(inPath + "\0");

        public static FileKind KindOfPath(string inPath)
        {
            var buffer = new byte[STATX_SIZE];
            if (statx(AT_FDCWD, Utf8z(inPath), AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR)
                    return FileKind.Missing;
                throw Failure(inPath, errno);
            }
            return KindOfMode(BitConverter.ToUInt16(buffer, STX_MODE_OFFSET));
        }

        static FileKind KindOfHandle(SafeFileHandle inHandle, string inPath)
        {
            var buffer = new byte[STATX_SIZE];
            if (statx((int)inHandle.DangerousGetHandle(), Utf8z(""), AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
                throw Failure(inPath, Marshal.GetLastPInvokeError());
            return KindOfMode(BitConverter.ToUInt16(buffer, STX_MODE_OFFSET));
        }

        static FileKind KindOfMode(ushort inMode) => (inMode & MODE_TYPE) switch
        {
            MODE_REGULAR => FileKind.Regular,
            MODE_FOLDER => FileKind.Folder,
            MODE_LINK => FileKind.Link,
            _ => FileKind.Special,
        };

        public static FileStream Open(string inPath, FileMode inMode, FileAccess inAccess)
        {
            int flags = inAccess switch
            {
                FileAccess.Read => 0,
                FileAccess.Write => O_WRONLY,
                _ => O_RDWR,
            };
            flags |= inMode switch
            {
                FileMode.CreateNew => O_CREAT | O_EXCL,
                FileMode.Create => O_CREAT | O_TRUNC,
                FileMode.OpenOrCreate => O_CREAT,
                FileMode.Truncate => O_TRUNC,
                FileMode.Append => O_CREAT | O_APPEND,
                _ => 0,
            };
            flags |= s_noFollow | O_NONBLOCK | O_CLOEXEC;
            int fd = open(Utf8z(inPath), flags, 0x1B6 /* 0666, less the process's mask */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ELOOP)
                    throw new UnsafeFileException(inPath, "it is a link");
                throw Failure(inPath, errno);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                FileKind kind = KindOfHandle(handle, inPath);
                if (kind != FileKind.Regular)
                    throw new UnsafeFileException(inPath, Describe(kind));
                var stream = new FileStream(handle, inAccess, 1);
                if (inMode == FileMode.Append)
                    stream.Seek(0, SeekOrigin.End);
                return stream;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        public static void Unlink(string inPath)
        {
            if (unlink(Utf8z(inPath)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != ENOENT)
                    throw Failure(inPath, errno);
            }
        }

        static Exception Failure(string inPath, int inErrno)
        {
            string message = Marshal.GetPInvokeErrorMessage(inErrno) + " : '" + inPath + "'";
            return inErrno switch
            {
                ENOENT => new FileNotFoundException(message, inPath),
                ENOTDIR => new DirectoryNotFoundException(message),
                EEXIST => new IOException(message, unchecked((int)0x80070050)),
                EACCES or EPERM => new UnauthorizedAccessException(message),
                ENOSPC => new IOException(message, unchecked((int)0x80070070)),
                _ => new IOException(message, inErrno),
            };
        }
    }
}
