using System.Globalization;

namespace App;

/// <summary>
/// A package whose download has not finished: its bytes so far under the package's name plus
/// <see cref="SUFFIX"/>, and beside it the size the server gave for the whole file when the download
/// began. A download that ends early (a dropped connection, a stall, a cancel, the app closed or
/// killed) keeps both, so the next attempt asks the server to continue at the bytes held. Only a
/// complete package takes the package's own name, so a package file on the device still means one
/// that was fetched whole and did not unpack, and a partial file means a download that did not finish.
/// </summary>
public sealed class PartialPackage
{
    /// <summary>Added to the package's name while it downloads.</summary>
    public const string SUFFIX = ".part";

    /// <summary>Added to the partial file's name for the file holding the server's size of the package.</summary>
    public const string SIZE_SUFFIX = ".size";

    /// <summary>The most bytes a size file is read to: a decimal number with some room.</summary>
    const long MAX_SIZE_FILE_BYTES = 32;

    public PartialPackage(string inPackagePath)
    {
        PackagePath = inPackagePath;
        DataPath = inPackagePath + SUFFIX;
        SizePath = DataPath + SIZE_SUFFIX;
    }

    /// <summary>Where the complete package goes.</summary>
    public string PackagePath { get; }

    /// <summary>The bytes received so far.</summary>
    public string DataPath { get; }

    /// <summary>The server's size of the whole package when the download began, as a decimal number.</summary>
    public string SizePath { get; }

    /// <summary>Whether any bytes of an unfinished download are held.</summary>
    public bool Exists => File.Exists(DataPath);

    /// <summary>Bytes held (0 without a partial file).</summary>
    public long HeldBytes
    {
        get
        {
            try
            {
                var file = new FileInfo(DataPath);
                return file.Exists && file.LinkTarget == null ? file.Length : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    /// <summary>The server's size recorded when the download began; -1 when none is recorded or it cannot be read.</summary>
    public long RecordedSize()
    {
        try
        {
            // A regular file of a few bytes only: a link, pipe or device in its place reads as no size.
            string? text = Engine.SafeFile.ReadSmallText(SizePath, MAX_SIZE_FILE_BYTES);
            return text != null && long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long size) ? size : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Records the server's size of the package before the first byte of a new download is written.</summary>
    public void RecordSize(long inSize)
    {
        Engine.AtomicFile.WriteAllText(SizePath, inSize.ToString(CultureInfo.InvariantCulture), StoragePaths.RootFor(SizePath));
    }

    /// <summary>Removes the partial file and its size; nothing is held afterwards.</summary>
    public void Discard()
    {
        FileUtils.TryDeleteFile(DataPath);
        FileUtils.TryDeleteFile(SizePath);
    }

    /// <summary>The whole package has arrived: it takes the package's own name (replacing a leftover one).</summary>
    public void Complete()
    {
        File.Move(DataPath, PackagePath, overwrite: true);
        FileUtils.TryDeleteFile(SizePath);
    }
}
