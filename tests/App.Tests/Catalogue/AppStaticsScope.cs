using App;
using Engine;

namespace App.Tests.Catalogue;

/// <summary>
/// A fresh headless world on a temporary data folder, with the app's process-wide classes pointed at it
/// and reset, and the catalogue database set to a SQLite file in that folder. Disposing resets them again.
/// </summary>
internal sealed class AppStaticsScope : IDisposable
{
    public AppStaticsScope()
    {
        Host = new HeadlessHost();
        ResetStatics();
        Platform.Use(Host.Services);
        DatabaseFile = Path.Combine(Host.DataPath, DatabaseSettings.DEFAULT_SQLITE_FILE);
        UseSqlite(DatabaseFile);
    }

    public HeadlessHost Host { get; }
    public string DataPath => Host.DataPath;
    public Log Log => Host.Log;

    /// <summary>The SQLite catalogue file the queries read unless a test points them elsewhere.</summary>
    public string DatabaseFile { get; }

    public string KitCachePath => DataPath + Constants.JSON_KITINFO;
    public string DocumentCachePath => DataPath + Constants.JSON_DOCUMENTINFO;

    public void UseSqlite(string inFile)
    {
        DBConnectionManager.UseSettings(new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = inFile, IsGiven = true });
    }

    public string MakeFolder(string inName)
    {
        string path = Path.Combine(DataPath, inName);
        Directory.CreateDirectory(path);
        return path;
    }

    public void MakeFile(string inName, string inText = "x")
    {
        File.WriteAllText(Path.Combine(DataPath, inName), inText);
    }

    public IReadOnlyList<string> Lines(LogLevel inLevel) => Log.TextsOf(inLevel);

    /// <summary>A component on a fresh object, to own routines.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        return Host.World.CreateObject(typeof(T).Name).AddComponent<T>();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }

    private static void ResetStatics()
    {
        LanguageData.ResetForTests();
        DBConnectionManager.ResetForTests();
        JSONManager.ResetForTests();
        DocumentManager.ResetForTests();
        DeploymentSettings.ResetForTests();
        LocalizedTexts.ResetForTests();
        PageMemory.ResetForTests();
    }
}
