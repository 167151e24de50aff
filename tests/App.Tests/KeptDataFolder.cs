namespace App.Tests;

/// <summary>
/// A data folder of a test's own that outlives the scopes made on it, so a second scope is the app
/// started again on the same device; removed when the test ends.
/// </summary>
sealed class KeptDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kit-kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // Nothing was written there, or the machine holds a file open; the temporary folder is left.
        }
    }
}
