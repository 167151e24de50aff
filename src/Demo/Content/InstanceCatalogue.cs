using System.Globalization;
using System.Security.Cryptography;

namespace Demo;

/// <summary>
/// The catalogue file of one running embedded default. The catalogue holds the addresses of this run's
/// servers, so every instance writes one of its own ("Catalogue-{process}-{random}.sqlite" in the store's
/// folder) and holds a lock file beside it while it runs; a second instance on the same data folder never
/// rewrites the first one's. A catalogue whose lock no instance holds was left by a run that was killed,
/// and the next start removes it.
/// </summary>
public sealed class InstanceCatalogue : IDisposable
{
    const string PREFIX = "Catalogue";
    const string DATABASE_SUFFIX = ".sqlite";
    const string LOCK_SUFFIX = ".lock";

    readonly FileStream _lock;
    readonly string _lockPath;

    InstanceCatalogue(string path, string lockPath, FileStream held)
    {
        FilePath = path;
        _lockPath = lockPath;
        _lock = held;
    }

    /// <summary>The instance's catalogue file (not yet written).</summary>
    public string FilePath { get; }

    /// <summary>Removes the catalogues of instances that no longer run, then claims a new file for this one.</summary>
    public static InstanceCatalogue Claim(string folder)
    {
        Directory.CreateDirectory(folder);
        RemoveAbandoned(folder);
        string stem = PREFIX + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        string lockPath = Path.Combine(folder, stem + LOCK_SUFFIX);
        var held = new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        return new InstanceCatalogue(Path.Combine(folder, stem + DATABASE_SUFFIX), lockPath, held);
    }

    /// <summary>Removes the catalogue files (and their temporary files and locks) that no running instance holds.</summary>
    public static void RemoveAbandoned(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.GetFiles(folder, PREFIX + "*"))
        {
            string name = Path.GetFileName(file);
            int end = name.IndexOf(DATABASE_SUFFIX, StringComparison.Ordinal);
            if (end < 0) end = name.EndsWith(LOCK_SUFFIX, StringComparison.Ordinal) ? name.Length - LOCK_SUFFIX.Length : -1;
            if (end < 0) continue;
            string lockPath = Path.Combine(folder, name[..end] + LOCK_SUFFIX);
            if (IsHeld(lockPath)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use after all: left for a later start */ }
        }
    }

    // Whether a running instance holds the lock (an exclusive open fails while it does).
    static bool IsHeld(string lockPath) => File.Exists(lockPath) && App.FileUtils.IsFileLocked(new FileInfo(lockPath));

    /// <summary>Removes the instance's catalogue and lets its lock go.</summary>
    public void Dispose()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed by the next start */ }
        _lock.Dispose();
        try { File.Delete(_lockPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed by the next start */ }
    }
}
