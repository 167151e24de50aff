namespace Engine;

/// <summary>The app's folders: the per-user writable data folder and the packaged read-only assets folder.</summary>
public sealed class AppFolders
{
    public AppFolders(string dataPath, string assetsPath)
    {
        DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        AssetsPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsPath));
        Directory.CreateDirectory(DataPath);
    }

    /// <summary>The writable data folder, without a trailing separator.</summary>
    public string DataPath { get; }

    /// <summary>The read-only folder of assets that ship with the app, without a trailing separator.</summary>
    public string AssetsPath { get; }

    /// <summary>The default data folder of the current user.</summary>
    public static string DefaultDataPath(string appName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "userdata");
        return Path.Combine(root, appName);
    }
}
