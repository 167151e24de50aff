namespace Engine;

/// <summary>The platform services of a world: folders, preferences, the log, app facts and the random source.</summary>
public sealed class Services
{
    public const string LOG_FILE_NAME = "app.log";

    public Services(string dataPath, string assetsPath, bool logToConsole = true, bool logToFile = true)
    {
        Folders = new AppFolders(dataPath, assetsPath);
        Log = new Log(logToConsole, logToFile ? Path.Combine(Folders.DataPath, LOG_FILE_NAME) : null);
        Preferences = new Preferences(Folders.DataPath);
    }

    /// <summary>Services on the given data folder for tests: no console or file log, assets from the app's output folder.</summary>
    public static Services ForTests(string dataPath, string? assetsPath = null) =>
        new(dataPath, assetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"), logToConsole: false, logToFile: false);

    public AppFolders Folders { get; }
    public Log Log { get; }
    public Preferences Preferences { get; }
    public ApplicationInfo Application { get; } = new();
    public SharedRandom Random { get; } = new();

    /// <summary>Which images should have a texture ready before they are drawn, and which should drop theirs.</summary>
    public TextureRequests Textures { get; } = new();
}
