using System.Security.Cryptography;
using System.Text;
using Engine;

namespace App;

/// <summary>
/// The kit pictures kept on the device, so the kit list shows them without a connection. Each picture
/// lies in the app's own folder <see cref="FOLDER_NAME"/> (inside the data folder's folder of the app's own
/// files, which the offline catalogue never takes for a document) under a name made from a hash of its
/// address, so nothing of the catalogue's text reaches a path. A picture is reused while its kit's
/// address stays the same, fetched again when the address changes, and removed once no kit of the
/// catalogue has its address. Files larger than <see cref="MAX_PICTURE_BYTES"/> are neither fetched
/// nor kept.
/// </summary>
public static class KitPictureCache
{
    /// <summary>The cache's folder, inside the data folder's <see cref="Constants.BUNDLES_ZIPPED_FOLDER"/>.</summary>
    public const string FOLDER_NAME = "KitPictures";

    /// <summary>The ending of every cached picture's name.</summary>
    public const string FILE_EXTENSION = ".picture";

    /// <summary>The largest picture fetched and kept: a generous kit photo is a few megabytes.</summary>
    public const int MAX_PICTURE_BYTES = 20 * Constants.MEGABYTE;

    /// <summary>The folder of the cached pictures: {data}/Bundles_Zipped/KitPictures.</summary>
    public static string Folder => Path.Combine(Platform.DataPath, Constants.BUNDLES_ZIPPED_FOLDER, FOLDER_NAME);

    /// <summary>Where the picture of <paramref name="inAddress"/> is kept: a hash of the address, never the address itself.</summary>
    public static string PathFor(string inAddress) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(inAddress))) + FILE_EXTENSION);

    /// <summary>The kept bytes of the picture of <paramref name="inAddress"/>; none when there are none (or too many to be a picture).</summary>
    public static byte[]? Read(string inAddress)
    {
        try
        {
            // A regular file of the real cache folder only: a link or pipe planted there is not read.
            if (!IsRealFolder())
                return null;
            byte[]? bytes = SafeFile.ReadSmall(PathFor(inAddress), MAX_PICTURE_BYTES);
            return bytes is { Length: > 0 } ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the bytes of a picture that decoded; written beside its place and moved there, so a picture
    /// is never kept half written. Returns why it could not be kept, or null.
    /// </summary>
    public static string? Write(string inAddress, byte[] inBytes)
    {
        if (inBytes.Length == 0 || inBytes.Length > MAX_PICTURE_BYTES)
            return "it has " + inBytes.Length + " bytes";
        try
        {
            AtomicFile.WriteAllBytes(PathFor(inAddress), inBytes, Platform.DataPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // Whether the cache's folder and the folders above it inside the data folder are real folders, not links.
    static bool IsRealFolder()
    {
        try
        {
            SafeFile.CheckFolders(Platform.DataPath, Folder, inCreate: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Forgets the kept picture of <paramref name="inAddress"/> (one that no longer decodes).</summary>
    public static void Forget(string inAddress)
    {
        try
        {
            if (IsRealFolder())
                SafeFile.Delete(PathFor(inAddress));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("The kept kit picture " + PathFor(inAddress) + " could not be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Removes every kept picture whose address is not among <paramref name="inAddresses"/> (the kits of
    /// the catalogue), and any picture left half written.
    /// </summary>
    public static void KeepOnly(IEnumerable<string> inAddresses)
    {
        string folder = Folder;
        if (!IsRealFolder())
            return;
        var kept = new HashSet<string>(inAddresses.Where(a => a.Length > 0).Select(PathFor), StringComparer.Ordinal);
        try
        {
            // Links among the pictures are removed themselves, never what they point at.
            foreach (string file in Directory.EnumerateFiles(folder, "*" + FILE_EXTENSION).ToList())
            {
                if (!kept.Contains(file) || SafeFile.KindOf(file) != FileKind.Regular)
                    SafeFile.Delete(file);
            }
            // A picture half written when the app was stopped is debris.
            foreach (string file in Directory.EnumerateFiles(folder, "*.tmp").ToList())
            {
                if (AtomicFile.IsTemporaryName(Path.GetFileName(file)))
                    SafeFile.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Kit pictures no longer in the catalogue could not be removed from " + folder + ": " + e.Message);
        }
    }
}
