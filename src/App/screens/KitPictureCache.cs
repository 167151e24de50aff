using System.Security.Cryptography;
using System.Text;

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

    const string TEMPORARY_EXTENSION = ".tmp";

    /// <summary>The folder of the cached pictures: {data}/Bundles_Zipped/KitPictures.</summary>
    public static string Folder => Path.Combine(Platform.DataPath, Constants.BUNDLES_ZIPPED_FOLDER, FOLDER_NAME);

    /// <summary>Where the picture of <paramref name="inAddress"/> is kept: a hash of the address, never the address itself.</summary>
    public static string PathFor(string inAddress) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(inAddress))) + FILE_EXTENSION);

    /// <summary>The kept bytes of the picture of <paramref name="inAddress"/>; none when there are none (or too many to be a picture).</summary>
    public static byte[]? Read(string inAddress)
    {
        string path = PathFor(inAddress);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == 0 || file.Length > MAX_PICTURE_BYTES)
                return null;
            return File.ReadAllBytes(path);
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
        string path = PathFor(inAddress);
        string temporary = path + "." + Guid.NewGuid().ToString("N") + TEMPORARY_EXTENSION;
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, inBytes);
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                FileUtils.TryDeleteFile(temporary);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // The first failure is the one told.
            }
            return e.Message;
        }
    }

    /// <summary>Forgets the kept picture of <paramref name="inAddress"/> (one that no longer decodes).</summary>
    public static void Forget(string inAddress)
    {
        try
        {
            FileUtils.TryDeleteFile(PathFor(inAddress));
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
        if (!Directory.Exists(folder))
            return;
        var kept = new HashSet<string>(inAddresses.Where(a => a.Length > 0).Select(PathFor), StringComparer.Ordinal);
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + FILE_EXTENSION))
            {
                if (!kept.Contains(file))
                    File.Delete(file);
            }
            // A picture half written when the app was stopped is debris.
            foreach (string file in Directory.EnumerateFiles(folder, "*" + TEMPORARY_EXTENSION))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Kit pictures no longer in the catalogue could not be removed from " + folder + ": " + e.Message);
        }
    }
}
