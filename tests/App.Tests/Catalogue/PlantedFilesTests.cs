/*
 * Puts symbolic links, named pipes and immutable files where the app expects its own files, then
 * runs the start, the sweep, unpacking, cache reads and deletes against them. Link targets are
 * mostly in _outside, a temporary folder apart from the data folder, and the tests check
 * afterwards that its content is unchanged. MakeImmutable notes each path it flags, and Dispose
 * must lift those flags before the folders can be cleaned up. The tests call the system tools
 * mkfifo and chattr, so they need a Linux machine and, for chattr, the right to set the flag.
 */
using System.Diagnostics;
using App;
using Engine;

namespace App.Tests.Catalogue;

/// <summary>
/// Files a local process plants in the data folder, on real folders: links to files, folders and
/// devices, named pipes (mkfifo), and files and folders the app may not touch (made immutable with
/// chattr, which even root cannot remove or open for writing). The app starts, reads nothing through
/// them, writes and deletes nothing outside, and says what it left.
/// </summary>
[Collection("App statics")]
public sealed class PlantedFilesTests : IDisposable
{
    readonly AppStaticsScope _scope = new();
    readonly string _outside = Directory.CreateTempSubdirectory("planted-outside").FullName;
    /// <summary>
    /// Filled only after chattr has succeeded, so Dispose lifts flags that were really set.
    /// </summary>
    readonly List<string> _immutable = new();

    public void Dispose()
    {
        // Has to come before the scope's cleanup, since an immutable file cannot be deleted. The
        // exit code is ignored so that one failure does not stop the rest of the cleanup.
        foreach (string path in _immutable)
            Run("chattr", "-i", path);
        _scope.Dispose();
        Directory.Delete(_outside, true);
    }

    string Unpacking => Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER, Constants.UNPACKING_FOLDER);

    static int Run(string inProgram, params string[] inArguments)
    {
        using var p = Process.Start(new ProcessStartInfo(inProgram, inArguments) { UseShellExecute = false, RedirectStandardError = true })!;
        // ExitCode throws while the process is still running, so the wait must come first.
        p.WaitForExit();
        return p.ExitCode;
    }

    void MakeImmutable(string inPath)
    {
        // Where chattr is missing or not permitted the test fails here, and does not go on with
        // files that could be removed after all.
        Assert.Equal(0, Run("chattr", "+i", inPath));
        _immutable.Add(inPath);
    }

    static void MakeFifo(string inPath) => Assert.Equal(0, Run("mkfifo", inPath));

    // Outside files and folders that must come through untouched.
    string OutsideFile(string inName, string inText = "outside")
    {
        // The name may include subfolders, as in "photos/2024/a.jpg", but the caller must have
        // created them.
        string path = Path.Combine(_outside, inName);
        File.WriteAllText(path, inText);
        return path;
    }

    [Fact]
    public void The_start_goes_on_past_debris_it_may_not_remove_and_warns_once_for_each()
    {
        Directory.CreateDirectory(Path.Combine(Unpacking, "K1_D1_en", "sub"));
        File.WriteAllText(Path.Combine(Unpacking, "K1_D1_en", "sub", "page.png"), "x");
        File.WriteAllText(Path.Combine(Unpacking, "K1_D1_en.lock"), "");
        MakeImmutable(Path.Combine(Unpacking, "K1_D1_en.lock"));
        // An immutable folder cannot lose its entries, so page.png stays and a recursive delete of
        // K1_D1_en fails below its top level.
        MakeImmutable(Path.Combine(Unpacking, "K1_D1_en", "sub"));
        string temporary = AtomicFile.TemporaryPathFor(_scope.DocumentCachePath);
        File.WriteAllText(temporary, "{ cut");
        MakeImmutable(temporary);
        // A second temporary file without the flag shows that the clean-up goes on after the one
        // it could not remove.
        string removable = AtomicFile.TemporaryPathFor(_scope.KitCachePath);
        File.WriteAllText(removable, "{ cut");

        AppScenes.Load(_scope.World);
        _scope.Step();

        Assert.True(File.Exists(temporary));
        Assert.False(File.Exists(removable));
        var warnings = _scope.Lines(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains(temporary, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("K1_D1_en.lock", StringComparison.Ordinal));
        // Equal counts mean that no warning text was logged twice.
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
        Assert.Contains(_scope.Lines(LogLevel.Info), l => l.StartsWith("Removed the temporary file of a write left by an earlier run: " + removable, StringComparison.Ordinal));
    }

    [Fact]
    public void A_linked_unpacking_folder_is_removed_itself_and_nothing_it_points_at_goes()
    {
        // The file is two levels down, where a recursive delete that followed the link would reach
        // it.
        Directory.CreateDirectory(Path.Combine(_outside, "photos", "2024"));
        string kept = OutsideFile("photos/2024/a.jpg");
        Directory.CreateDirectory(Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER));
        Directory.CreateSymbolicLink(Unpacking, Path.Combine(_outside, "photos"));

        DataFolderSweep.Run();

        Assert.True(File.Exists(kept));
        // The link itself has to be gone, while the check above shows that its target was not
        // emptied.
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(Unpacking));
    }

    [Fact]
    public void Unpacking_into_a_linked_unpacking_folder_fails_and_writes_nothing_outside()
    {
        Directory.CreateDirectory(Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER));
        Directory.CreateSymbolicLink(Unpacking, _outside);
        string package = Path.Combine(_scope.DataPath, "K1_D1_en.zip");
        // The block closes the archive before the extractor opens it; the zip's directory is
        // written only on closing. The package is otherwise valid, with one empty page, so the
        // link is what makes unpacking fail.
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
            zip.CreateEntry(DocumentInfo.PageFileName(1)).Open().Dispose();

        Assert.ThrowsAny<IOException>(() => new ZipExtractor().DecompressFile(package, Path.Combine(_scope.DataPath, "K1_D1_en"), new Ref<long>(), new Ref<long>()));

        Assert.Empty(Directory.EnumerateFileSystemEntries(_outside));
    }

    public static TheoryData<string> PlantedCaches => new() { "link to /dev/zero", "fifo", "link to a file" };

    [Theory]
    [MemberData(nameof(PlantedCaches))]
    public void A_cache_file_planted_as_a_link_or_pipe_counts_as_no_cache_with_a_warning(string inKind)
    {
        // Well-formed cache content, so a read that followed the link would return one kit and
        // fail the count below.
        string secret = OutsideFile("kits.json", "{\"Items\":[{\"ID\":\"secret\",\"Name\":\"\",\"Image_URL\":\"\",\"Video_URL\":\"\"}]}");
        // Each kind catches a different mistake: /dev/zero never ends, opening a pipe for reading
        // normally blocks until a writer comes, and the linked file would give plausible but
        // foreign data.
        switch (inKind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(_scope.KitCachePath, "/dev/zero"); break;
            case "fifo": MakeFifo(_scope.KitCachePath); break;
            default: File.CreateSymbolicLink(_scope.KitCachePath, secret); break;
        }
        var watch = Stopwatch.StartNew();

        List<KitInfo>? kits = DBConnectionManager.DownloadedKitInfos;

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the read took " + watch.Elapsed);
        // Null and an empty list both count as having no cache.
        Assert.True(kits == null || kits.Count == 0);
        Assert.Contains(_scope.Lines(LogLevel.Warning), w => w.Contains(_scope.KitCachePath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_folder_planted_as_a_link_is_no_document_of_the_offline_catalogue_and_its_delete_keeps_the_target()
    {
        string kept = OutsideFile(DocumentInfo.PageFileName(1));
        // The target holds page 1, so through the link this folder would look like a downloaded
        // document.
        Directory.CreateSymbolicLink(Path.Combine(_scope.DataPath, "K1_D9_en"), _outside);
        _scope.MakeFolder("K1_D1_en");

        var rebuilt = DBConnectionManager.GetDocumentInfosFromFileExistence();

        Assert.Equal(["K1_D1"], rebuilt.Select(d => d.ID));
        var planted = new DocumentInfo { ID = "K1_D9" };
        planted.DeleteLocalFiles();
        Assert.True(File.Exists(kept));
        // The delete takes away the link, while the page it led to is still there.
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(Path.Combine(_scope.DataPath, "K1_D9_en")));
    }

    [Fact]
    public void A_linked_picture_cache_folder_is_neither_read_nor_emptied()
    {
        string kept = OutsideFile("someone.picture");
        Directory.CreateDirectory(Path.Combine(_scope.DataPath, Constants.BUNDLES_ZIPPED_FOLDER));
        Directory.CreateSymbolicLink(KitPictureCache.Folder, _outside);
        // Stored under the very name the cache uses for this URL, so a read through the link would
        // find these three bytes.
        File.WriteAllBytes(Path.Combine(_outside, Path.GetFileName(KitPictureCache.PathFor("http://127.0.0.1/k.png"))), [1, 2, 3]);

        // An empty list keeps no picture, so following the link here would delete both files
        // outside.
        KitPictureCache.KeepOnly([]);

        Assert.True(File.Exists(kept));
        Assert.Null(KitPictureCache.Read("http://127.0.0.1/k.png"));
        // A refused write returns something other than null; the unchanged bytes below prove that
        // nothing was overwritten.
        Assert.NotNull(KitPictureCache.Write("http://127.0.0.1/k.png", [9, 9]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(_outside, Path.GetFileName(KitPictureCache.PathFor("http://127.0.0.1/k.png")))));
    }
}
