/*
 * Checks how archives are unpacked into a document's folder and how they are made. The extraction
 * tests typically write an archive at the document's zip path, in some cases damage its bytes, and
 * unpack it through the app's routine (Unzip, stepped by the scope) or by calling ZipExtractor
 * directly. The two report failure differently: the extractor throws, while the routine logs the
 * error and still completes, so its tests read the scope's errors. Success deletes the archive and
 * failure leaves it on disk. The later tests cover the directory check and the two forms of
 * compression.
 */
using System.IO.Compression;
using System.Text;
using App;
using Engine;

namespace App.Tests.Delivery;

[Collection("App statics")]
public sealed class ZipExtractionTests : IDisposable
{
    readonly DeliveryScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static DocumentInfo Doc() => new() { ID = "K1_D1" };

    /// <summary>
    /// The same seed gives the same bytes, so a test can compare files with what it packed. Random
    /// bytes hardly compress, which keeps an archive about as long as its content.
    /// </summary>
    static byte[] Bytes(int inLength, int inSeed)
    {
        var bytes = new byte[inLength];
        new Random(inSeed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Create mode refuses a path that already exists, so a test calls this once per path. Names
    /// are stored as given, "../" included, and no entries at all still makes a valid, empty
    /// archive. The directory at the archive's end is written when the archive is disposed, on
    /// return.
    /// </summary>
    static void MakeZip(string inPath, params (string Name, byte[] Content)[] inEntries)
    {
        using ZipArchive archive = ZipFile.Open(inPath, ZipArchiveMode.Create);
        foreach (var (name, content) in inEntries)
        {
            using Stream stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
            stream.Write(content);
        }
    }

    /// <summary>
    /// What one run of the routine left behind. Written and Total are the boxes the routine itself
    /// updates; Progress holds copies of their values taken at each report, since the boxes keep
    /// changing.
    /// </summary>
    sealed class Run
    {
        public readonly Ref<long> Written = new();
        public readonly Ref<long> Total = new();
        public readonly List<(long Written, long Total)> Progress = new();
        public int Completions;
    }

    /// <summary>
    /// Runs the routine to its end and returns what it reported. A failed extraction also returns
    /// normally from here, with its error in the scope's log, so callers check the errors and the
    /// files themselves.
    /// </summary>
    Run Unzip(DocumentInfo inDocument)
    {
        var run = new Run();
        _scope.Start(FileZipper.DecompressZipAsync(inDocument, inDocument.LocalDirectory_DocumentAssets,
            () => run.Completions++, run.Written, run.Total,
            () => run.Progress.Add((run.Written.value, run.Total.value))));
        _scope.StepUntil(() => run.Completions > 0);
        // Two more frames give a second completion call the chance to show up; stopping at the
        // first would let the count of 1 pass unproven.
        _scope.Host.StepFrames(2);
        Assert.Equal(1, run.Completions);
        return run;
    }

    [Fact]
    public void The_total_is_known_first_and_the_counter_is_exact_at_each_entrys_end()
    {
        DocumentInfo document = Doc();
        byte[] first = Bytes(300_000, 1), second = Bytes(700_000, 2);
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", first), ("Document_Page_02.png", second));

        var written = new Ref<long>();
        var total = new Ref<long>();
        // Read the boxes at each report of the extraction itself (added after the extractor's own handler).
        long totalAtFirstWrite = -1, counterAfterFirstEntry = -1;
        // The -1 above marks "not seen yet": the total is read only at the first write, and a
        // value still at -1 fails the checks below.
        var withinSecondEntry = new List<long>();
        var extractor = new ZipExtractor(zip => zip.ExtractProgress += (_, e) =>
        {
            if (e.Stage == ZipExtractionStage.EntryBytesWritten && totalAtFirstWrite < 0)
                totalAtFirstWrite = total.value;
            if (e.Stage == ZipExtractionStage.EntryBytesWritten && e.EntryName == "Document_Page_02.png")
                withinSecondEntry.Add(written.value);
            if (e.Stage == ZipExtractionStage.EntryStarted && e.EntryName == "Document_Page_02.png")
                counterAfterFirstEntry = written.value;
        });
        extractor.DecompressFile(document.LocalDirectory_Zip, document.LocalDirectory_DocumentAssets, written, total);

        // 300,000 + 700,000: the total covers both entries before the first write is reported, so
        // a progress bar has its full length from the start.
        Assert.Equal(1_000_000, totalAtFirstWrite);
        Assert.True(withinSecondEntry.Count > 1, "the counter rises within an entry");
        // The first report inside the second entry must count the finished 300,000 bytes plus a
        // part of the 700,000, so it lies strictly between 300,000 and 1,000,000.
        Assert.InRange(withinSecondEntry[0], 300_001, 999_999);
        Assert.Equal(300_000, counterAfterFirstEntry);
        Assert.Equal(1_000_000, written.value);
        Assert.Equal(1_000_000, total.value);
        // The extractor counts in the box the caller passed in, not in one of its own; that is how
        // a caller sees the figure move during the call.
        Assert.Same(written, extractor.downloadedBytes);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal(first, File.ReadAllBytes(document.LocalDirectory_DocumentAssets + "/Document_Page_01.png"));
        Assert.Equal(second, File.ReadAllBytes(document.LocalDirectory_DocumentAssets + "/Document_Page_02.png"));
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
    }

    [Fact]
    public void The_counter_rises_within_an_entry()
    {
        var extractor = new ZipExtractor();
        // Feeds events by hand: 300,000 bytes from finished entries plus 131,072 of the current
        // one gives 431,072. The started and finished events that follow must leave that counter
        // alone.
        extractor.bytesFinishedDownloading = 300_000;
        extractor.ExtractProgressEvent(null, new ZipExtractionProgressEventArgs(ZipExtractionStage.EntryBytesWritten, "b", 131_072, 700_000));
        Assert.Equal(431_072, extractor.downloadedBytes.value);
        extractor.ExtractProgressEvent(null, new ZipExtractionProgressEventArgs(ZipExtractionStage.EntryStarted, "c", 0, 5));
        extractor.ExtractProgressEvent(null, new ZipExtractionProgressEventArgs(ZipExtractionStage.EntryFinished, "b", 700_000, 700_000));
        Assert.Equal(431_072, extractor.downloadedBytes.value);
    }

    [Fact]
    public void The_routine_reports_progress_and_completes_once()
    {
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", Bytes(300_000, 1)), ("Document_Page_02.png", Bytes(700_000, 2)));

        Run run = Unzip(document);

        Assert.NotEmpty(run.Progress);
        Assert.All(run.Progress, p => Assert.InRange(p.Written, 0, 1_000_000));
        Assert.Equal(1_000_000, run.Written.value);
        Assert.Equal(1_000_000, run.Total.value);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void An_empty_archive_makes_an_empty_folder_and_is_deleted()
    {
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip);

        Run run = Unzip(document);

        Assert.Equal(0, run.Total.value);
        Assert.True(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.Empty(Directory.EnumerateFileSystemEntries(document.LocalDirectory_DocumentAssets));
        Assert.False(File.Exists(document.LocalDirectory_Zip));
    }

    [Fact]
    public void Extracting_over_a_folder_replaces_same_named_files_and_keeps_the_others()
    {
        DocumentInfo document = Doc();
        string folder = document.LocalDirectory_DocumentAssets;
        Directory.CreateDirectory(folder + "/sub");
        // The old text is longer than the new on purpose: a file overwritten without being cut to
        // length would keep the old tail and fail the comparison.
        File.WriteAllText(folder + "/Document_Page_01.png", "old page, longer than the new one");
        // Shares its file name with an entry but lies in a subfolder, so it must survive: files
        // are replaced by their path, not by name alone.
        File.WriteAllText(folder + "/sub/Document_Page_02.png", "old");
        File.WriteAllText(folder + "/notes.txt", "keep me");
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", Encoding.ASCII.GetBytes("new")), ("Document_Page_02.png", Encoding.ASCII.GetBytes("new 2")));

        Unzip(document);

        Assert.Equal("new", File.ReadAllText(folder + "/Document_Page_01.png"));
        Assert.Equal("new 2", File.ReadAllText(folder + "/Document_Page_02.png"));
        Assert.Equal("old", File.ReadAllText(folder + "/sub/Document_Page_02.png"));
        Assert.Equal("keep me", File.ReadAllText(folder + "/notes.txt"));
        Assert.False(File.Exists(document.LocalDirectory_Zip));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.98)]
    public void A_truncated_archive_stays_on_disk_and_the_routine_still_completes(double inKeptFraction)
    {
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", Bytes(300_000, 1)), ("Document_Page_02.png", Bytes(700_000, 2)));
        byte[] whole = File.ReadAllBytes(document.LocalDirectory_Zip);
        // A zip's directory sits at its end, so even the 0.98 case, which drops about 20,000 of
        // some 1,000,000 bytes, loses it whole and the archive cannot be opened.
        File.WriteAllBytes(document.LocalDirectory_Zip, whole.AsSpan(0, (int)(whole.Length * inKeptFraction)).ToArray());

        Unzip(document);

        Assert.True(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        Assert.Contains(_scope.Errors, e => e.Contains("InvalidDataException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_entry_fails_the_extraction_and_keeps_the_archive()
    {
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", new byte[200_000]));
        byte[] bytes = File.ReadAllBytes(document.LocalDirectory_Zip);
        // Flip bits inside the compressed data of the entry (after its 30-byte header and name).
        for (int i = 60; i < 120; i++)
            bytes[i] ^= 0x5A;
        File.WriteAllBytes(document.LocalDirectory_Zip, bytes);

        // Damaged compressed data may fail in the decoder or at a later check, so the exception's
        // type is left open.
        Assert.ThrowsAny<Exception>(() => new ZipExtractor().DecompressFile(document.LocalDirectory_Zip, document.LocalDirectory_DocumentAssets, new Ref<long>(), new Ref<long>()));
        Assert.True(File.Exists(document.LocalDirectory_Zip));
    }

    [Fact]
    public void A_stored_entry_that_fails_its_checksum_fails_the_extraction()
    {
        DocumentInfo document = Doc();
        using (ZipArchive archive = ZipFile.Open(document.LocalDirectory_Zip, ZipArchiveMode.Create))
        {
            using Stream stream = archive.CreateEntry("Document_Page_01.png", CompressionLevel.NoCompression).Open();
            stream.Write(Bytes(5000, 4));
        }
        byte[] bytes = File.ReadAllBytes(document.LocalDirectory_Zip);
        // Stored data begins after the 30-byte local header and the 20-byte name.
        bytes[30 + 20 + 1000] ^= 0x01;
        File.WriteAllBytes(document.LocalDirectory_Zip, bytes);

        // One flipped bit in stored data changes neither the length nor the decoding, so only the
        // entry's checksum can reveal it.
        Assert.Throws<InvalidDataException>(() => new ZipExtractor().DecompressFile(document.LocalDirectory_Zip, document.LocalDirectory_DocumentAssets, new Ref<long>(), new Ref<long>()));
        Assert.True(File.Exists(document.LocalDirectory_Zip));
    }

    [Fact]
    public void A_missing_archive_fails_at_once_without_making_the_folder()
    {
        DocumentInfo document = Doc();

        Unzip(document);

        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.Contains(_scope.Errors, e => e.Contains("FileNotFoundException", StringComparison.Ordinal));
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
    }

    [Theory]
    [InlineData("../escaped.png")]
    [InlineData("sub/../../escaped.png")]
    [InlineData("/tmp/escaped-absolute.png")]
    public void An_entry_that_would_leave_the_folder_fails_the_extraction_and_writes_nothing(string inEntryName)
    {
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip, ("Document_Page_01.png", Bytes(1000, 1)), (inEntryName, Bytes(1000, 2)));
        // Works out where a naive extraction would write. Both "../" names resolve to escaped.png
        // beside the assets folder, and Path.Combine drops the folder altogether for the rooted
        // name.
        string outside = Path.GetFullPath(Path.Combine(document.LocalDirectory_DocumentAssets, inEntryName));
        // Clears a leftover from an earlier run, which would otherwise fail the check below;
        // deleting a missing file does nothing.
        File.Delete(outside);

        Unzip(document);

        Assert.False(File.Exists(outside));
        // The harmless entry comes first in the archive, so its absence shows that one bad name
        // keeps the whole package from being unpacked, not just the entries after it.
        Assert.False(File.Exists(document.LocalDirectory_DocumentAssets + "/Document_Page_01.png"));
        Assert.True(File.Exists(document.LocalDirectory_Zip));
        Assert.Contains(_scope.Errors, e => e.Contains("outside the folder", StringComparison.Ordinal));
    }

    [Fact]
    public void The_directory_check_passes_a_sound_archive_and_fails_a_damaged_directory()
    {
        string path = Path.Combine(_scope.DataPath, "check.zip");
        MakeZip(path, ("a.png", Bytes(5000, 1)), ("dir/b.png", Bytes(7000, 2)));
        // True means here that the archive passed the check, and false that it failed; read the
        // result that way, whatever the method's name suggests.
        Assert.True(FileZipper.IsZipCorrupted(path));

        // Point the second directory record at the wrong local header offset.
        byte[] bytes = File.ReadAllBytes(path);
        int second = LastIndexOf(bytes, [0x50, 0x4b, 0x01, 0x02]);
        // The local header's offset is stored at byte 42 of a directory record, lowest byte first,
        // so this flip moves it by exactly one byte.
        bytes[second + 42] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        Assert.False(FileZipper.IsZipCorrupted(path));

        // A file that is missing or is no archive at all throws instead of returning false, so a
        // caller has to handle both outcomes.
        Assert.ThrowsAny<IOException>(() => FileZipper.IsZipCorrupted(Path.Combine(_scope.DataPath, "missing.zip")));
        File.WriteAllText(Path.Combine(_scope.DataPath, "text.zip"), "not an archive");
        Assert.Throws<InvalidDataException>(() => FileZipper.IsZipCorrupted(Path.Combine(_scope.DataPath, "text.zip")));
    }

    [Theory]
    [InlineData(FileZipper.CompressionQuality.LOSELESS, COMPRESSION_METHOD_STORED)]
    [InlineData(FileZipper.CompressionQuality.LOSSY, COMPRESSION_METHOD_DEFLATE)]
    [InlineData(FileZipper.CompressionQuality.OPTIMAL, COMPRESSION_METHOD_DEFLATE)]
    [InlineData((FileZipper.CompressionQuality)3, -1)]
    public void The_list_form_names_entries_by_file_name_at_the_chosen_level(FileZipper.CompressionQuality inQuality, int inMethod)
    {
        string folder = _scope.MakeFolder("src/inner");
        File.WriteAllText(Path.Combine(folder, "a.txt"), new string('a', 10_000));
        File.WriteAllText(Path.Combine(folder, "b.txt"), new string('b', 10_000));
        string zip = Path.Combine(_scope.DataPath, "list.zip");

        FileZipper.CompressFile([Path.Combine(folder, "a.txt"), Path.Combine(folder, "b.txt")], zip, inQuality);

        using ZipArchive archive = ZipFile.OpenRead(zip);
        // The value 3, passed with -1 as its method, still produces an archive, but one without
        // entries.
        if (inMethod < 0)
        {
            Assert.Empty(archive.Entries);
            return;
        }
        Assert.Equal(["a.txt", "b.txt"], archive.Entries.Select(e => e.FullName));
        bool stored = inMethod == COMPRESSION_METHOD_STORED;
        // The method is inferred from the lengths: stored entries keep their 10,000 bytes, while
        // 10,000 equal letters shrink when deflated.
        Assert.All(archive.Entries, e => Assert.Equal(stored, e.CompressedLength == e.Length));
        // The list form does not replace an archive already at the path, unlike the folder form
        // tested below.
        Assert.Throws<IOException>(() => FileZipper.CompressFile([Path.Combine(folder, "a.txt")], zip, inQuality));
    }

    [Fact]
    public void The_folder_form_replaces_the_archive_with_paths_relative_to_the_folder()
    {
        string folder = _scope.MakeFolder("pack");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "a.txt"), "a");
        File.WriteAllText(Path.Combine(folder, "sub", "b.txt"), "b");
        string zip = Path.Combine(_scope.DataPath, "folder.zip");
        File.WriteAllText(zip, "an older file");

        // The same value 3 that leaves the list form's archive empty still packs both files here.
        FileZipper.CompressFile(folder, zip, (FileZipper.CompressionQuality)3);

        using ZipArchive archive = ZipFile.OpenRead(zip);
        // Sorted because the order in which a folder's files are listed is not guaranteed; the
        // entry name uses a forward slash on any platform.
        Assert.Equal(["a.txt", "sub/b.txt"], archive.Entries.Select(e => e.FullName).Order());
    }

    const int COMPRESSION_METHOD_STORED = 0;
    const int COMPRESSION_METHOD_DEFLATE = 8;

    /// <summary>
    /// Searches from the end, so the match is the last directory record, that of the second entry.
    /// Returns -1 when the pattern is absent or longer than the data, in which case the loop does
    /// not run.
    /// </summary>
    static int LastIndexOf(byte[] inBytes, byte[] inPattern)
    {
        for (int i = inBytes.Length - inPattern.Length; i >= 0; i--)
        {
            if (inBytes.AsSpan(i, inPattern.Length).SequenceEqual(inPattern))
                return i;
        }
        return -1;
    }
}
