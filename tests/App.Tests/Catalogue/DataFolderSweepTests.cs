using App;
using Engine;

namespace App.Tests.Catalogue;

/// <summary>
/// The start-up sweep, on real folders: what a killed unpacking and a killed cache write leave goes at
/// the next start; what an extraction or a writer holds stays, and so does everything else.
/// </summary>
[Collection("App statics")]
public sealed class DataFolderSweepTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    string Unpacking => Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER, Constants.UNPACKING_FOLDER);

    // What a kill in the middle of unpacking leaves: the staging folder with some pages, and its lock file.
    string LeaveStaging(string inName)
    {
        string staging = ZipExtractor.StagingFolder(Path.Combine(_scope.DataPath, inName));
        Directory.CreateDirectory(Path.Combine(staging, "sub"));
        File.WriteAllBytes(Path.Combine(staging, DocumentInfo.PageFileName(1)), new byte[4096]);
        File.WriteAllBytes(Path.Combine(staging, "sub", DocumentInfo.PageFileName(2)), new byte[10]);
        File.WriteAllBytes(ZipExtractor.StagingLockPath(staging), []);
        return staging;
    }

    // What a kill in the middle of a cache write leaves: the temporary file beside the cache file.
    string LeaveTemporary(string inCacheName)
    {
        string path = _scope.DataPath + inCacheName + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(path, "{ \"Items\": [ { \"ID\": \"cut sh");
        return path;
    }

    [Fact]
    public void The_next_start_leaves_no_unpacking_folder_and_no_temporary_file_and_keeps_everything_else()
    {
        string first = LeaveStaging("K1_D1_en");
        string second = LeaveStaging("K1_D2_zh");
        string[] temporaries = [LeaveTemporary(Constants.JSON_DOCUMENTINFO), LeaveTemporary(Constants.JSON_KITINFO), LeaveTemporary(Constants.JSON_DOCUMENTINFO)];
        // What is not debris: the page folders, packages, caches, the embedded content, files that only look alike.
        _scope.MakeFolder("K1_D1_en");
        _scope.MakeFile("K1_D1_en/" + DocumentInfo.PageFileName(1));
        _scope.MakeFile("K1_D2_zh.zip");
        _scope.MakeFile(Constants.JSON_DOCUMENTINFO.TrimStart('/'), "{ \"Items\": [] }");
        _scope.MakeFolder(Constants.BUNDLES_ZIPPED_FOLDER + "/EmbeddedDefault/content");
        string[] kept = ["notes.tmp", "DownloadedDocumentInfos.json.tmp", "DownloadedDocumentInfos.json.0123.tmp", "K1_D1_en.zip.tmp"];
        foreach (string name in kept)
            _scope.MakeFile(name);

        AppScenes.Load(_scope.World);
        _scope.Step();

        Assert.False(Directory.Exists(first));
        Assert.False(Directory.Exists(second));
        Assert.False(Directory.Exists(Unpacking));
        Assert.All(temporaries, t => Assert.False(File.Exists(t)));
        Assert.True(File.Exists(Path.Combine(_scope.DataPath, "K1_D1_en", DocumentInfo.PageFileName(1))));
        Assert.True(File.Exists(Path.Combine(_scope.DataPath, "K1_D2_zh.zip")));
        Assert.True(File.Exists(_scope.DocumentCachePath));
        Assert.True(Directory.Exists(Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER, "EmbeddedDefault", "content")));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(_scope.DataPath, name)), name));
        Assert.Equal(7, _scope.Lines(LogLevel.Info).Count(l => l.StartsWith("Removed ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unpacking_folder_whose_lock_is_held_and_a_temporary_file_held_open_are_in_use_and_stay()
    {
        string busy = LeaveStaging("K1_D1_en");
        string left = LeaveStaging("K1_D2_en");
        string writing = LeaveTemporary(Constants.JSON_DOCUMENTINFO);
        // Held as a running extraction (here or in another instance) and a writer in its write hold them.
        using var extraction = new FileStream(ZipExtractor.StagingLockPath(busy), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        using var writer = new FileStream(writing, FileMode.Open, FileAccess.Write, FileShare.None);

        int removed = DataFolderSweep.Run();

        Assert.True(File.Exists(Path.Combine(busy, DocumentInfo.PageFileName(1))));
        Assert.True(File.Exists(writing));
        Assert.False(Directory.Exists(left));
        Assert.Equal(2, removed);
        Assert.Empty(_scope.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_finished_extraction_leaves_neither_its_unpacking_folder_nor_its_lock()
    {
        string package = Path.Combine(_scope.DataPath, "K1_D1_en.zip");
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
            zip.CreateEntry(DocumentInfo.PageFileName(1)).Open().Dispose();

        new ZipExtractor().DecompressFile(package, Path.Combine(_scope.DataPath, "K1_D1_en"), new Ref<long>(), new Ref<long>());

        Assert.False(Directory.Exists(Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER)));
        Assert.Equal(0, DataFolderSweep.Run());
    }
}
