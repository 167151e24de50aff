using App;
using Engine;

namespace App.Tests.Catalogue;

/// <summary>The shared scope (<see cref="AppTestScope"/>) with the catalogue database set to a SQLite file in the data folder.</summary>
class AppStaticsScope : AppTestScope
{
    public AppStaticsScope(string? inDataPath = null)
        : base(inDataPath: inDataPath)
    {
        DatabaseFile = Path.Combine(Host.DataPath, DatabaseSettings.DEFAULT_SQLITE_FILE);
        UseSqlite(DatabaseFile);
    }

    /// <summary>The SQLite catalogue file the queries read unless a test points them elsewhere.</summary>
    public string DatabaseFile { get; }

    public string KitCachePath => DataPath + Constants.JSON_KITINFO;
    public string DocumentCachePath => DataPath + Constants.JSON_DOCUMENTINFO;

    /// <summary>Points the catalogue queries at a SQLite file (a relative path lies in the data folder).</summary>
    public void UseSqlite(string inFile)
    {
        DBConnectionManager.UseSettings(new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = Path.Combine(DataPath, inFile), IsGiven = true });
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

    /// <summary>A component on a fresh object, to own routines.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        return Host.World.CreateObject(typeof(T).Name).AddComponent<T>();
    }
}
