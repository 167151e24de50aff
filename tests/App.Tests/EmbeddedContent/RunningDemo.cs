/*
 * Gives a test class a live demo on a temporary folder and takes both away afterwards. xUnit
 * builds one RunningDemo for each class that names it as a fixture and disposes it after the last
 * test of that class.
 */
using Demo;

namespace App.Tests.EmbeddedContent;

/// <summary>One embedded default started on a temporary data folder, shared by the tests of a class.</summary>
public sealed class RunningDemo : IDisposable
{
    public RunningDemo()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "kit-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Demo = EmbeddedDefault.Start(DataPath);
    }

    public string DataPath { get; }
    public EmbeddedDefault Demo { get; }

    public void Dispose()
    {
        // Stopped before the folder goes, since Windows does not delete files that are still open.
        Demo.Dispose();
        TempFolder.Delete(DataPath);
    }
}

static class TempFolder
{
    public static string Make()
    {
        string path = Path.Combine(Path.GetTempPath(), "kit-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Cleans up as far as it can: a missing folder, an open file or a denied access is passed
    /// over, so it cannot fail a test.
    /// </summary>
    public static void Delete(string inPath)
    {
        try
        {
            Directory.Delete(inPath, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
