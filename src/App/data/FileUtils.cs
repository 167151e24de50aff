namespace App;

/// <summary>File helpers of the document storage. Nothing is caught here except the input/output error of <see cref="IsFileLocked"/>.</summary>
public static class FileUtils
{
    /// <summary>Moves the file to its own folder under the name <paramref name="newName"/>.</summary>
    public static void Rename(FileInfo fileInfo, string newName)
    {
        string folder = fileInfo.Directory?.FullName ?? Path.GetDirectoryName(Path.GetFullPath(fileInfo.FullName)) ?? "";
        fileInfo.MoveTo(folder + Path.DirectorySeparatorChar + newName);
    }

    /// <summary>
    /// True when the file cannot be opened for reading and writing with no sharing (another handle
    /// holds it, or it does not exist); false when it can. Other failures, such as a denied access,
    /// propagate.
    /// </summary>
    public static bool IsFileLocked(FileInfo file)
    {
        try
        {
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return true;
        }
        return false;
    }

    /// <summary>Deletes the file at <paramref name="inPath"/> when there is one.</summary>
    public static void TryDeleteFile(string inPath)
    {
        if (File.Exists(inPath))
            File.Delete(inPath);
    }

    /// <summary>Deletes every file directly inside the folder; sub-folders and their contents stay.</summary>
    public static void DeleteFilesInDirectory(string inDirectoryPath)
    {
        foreach (string file in Directory.GetFiles(inDirectoryPath))
            File.Delete(file);
    }

    /// <summary>
    /// Deletes every file directly inside the folder, then every sub-folder with everything below it,
    /// then the folder itself. A missing folder fails with <see cref="DirectoryNotFoundException"/>. A
    /// folder that is a link to another is only unlinked: what it points at is not the app's to delete.
    /// </summary>
    public static void DeleteDirectoryWithFiles(string inDirectoryPath)
    {
        if (Engine.SafeFile.KindOf(inDirectoryPath) == Engine.FileKind.Missing)
            throw new DirectoryNotFoundException("The folder \"" + inDirectoryPath + "\" does not exist");
        // Links below it go themselves, never what they point at.
        Engine.SafeFile.Delete(inDirectoryPath);
    }
}
