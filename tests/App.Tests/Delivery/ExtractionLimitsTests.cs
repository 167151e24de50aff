/*
 * Builds small zip packages whose sizes, entry counts or names break a limit, unpacks them, and
 * checks the failure reported and what is left on disk. Most tests go through Unzip, which runs
 * FileZipper until it completes and leaves the outcome in the document's LastDeliveryFailure;
 * RefusedUnwritten calls ZipExtractor directly to see the exception itself. Free space comes from
 * a small mounted disk where one can be had, and otherwise from a figure given to DiskSpace.
 * Limits are part of the static deployment settings, so they must be set before unpacking starts.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Archives whose claims cannot be trusted, and disks without room: nothing is reserved on a claim,
/// a package that does not fit or holds an entry over the limit is refused before anything is
/// written, and a disk that fills up mid-way leaves the earlier copy as it was.
/// </summary>
[Collection("App statics")]
public sealed class ExtractionLimitsTests : IDisposable
{
    /// <summary>
    /// Added to the unpacked size when space is checked: 20,000,000 bytes of pages need 21,000,000
    /// free.
    /// </summary>
    const long MARGIN = 1_000_000;

    readonly DeliveryScope _scope = new();

    public ExtractionLimitsTests()
    {
        UseLimits(new DeliverySettings { FreeSpaceMarginBytes = MARGIN });
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Replaces the whole set of delivery limits, so a test that changes one must repeat the
    /// margin. The address has no server behind it because the packages are written straight to the
    /// device and nothing is downloaded.
    /// </summary>
    void UseLimits(DeliverySettings inLimits) =>
        _scope.UseFtp(DeliveryScope.AddressWithNoServer(), DeliveryScope.USER, DeliveryScope.PASSWORD, inDelivery: inLimits);

    /// <summary>
    /// Gives a new record on each call. A test must keep the one it passes to Unzip, since the
    /// failure is stored on that instance.
    /// </summary>
    static DocumentInfo Doc() => new() { ID = "K1_D1", NumberOfPages = 1 };

    /// <summary>One entry; with <paramref name="inClaimedLength"/> the directories record that size instead of the real one.</summary>
    static void MakeZip(string inPath, byte[] inContent, CompressionLevel inLevel, long? inClaimedLength = null)
    {
        // The entry's stream closes first and then the archive, which writes the central
        // directory. Only after this block is the file complete enough to be read back and
        // patched.
        using (ZipArchive archive = ZipFile.Open(inPath, ZipArchiveMode.Create))
        {
            using Stream stream = archive.CreateEntry("Document_Page_01.png", inLevel).Open();
            stream.Write(inContent);
        }
        if (inClaimedLength is not { } claimed)
            return;
        // Both records of the size are changed so that they agree with each other; the compressed
        // size and the data stay true. The claim must fit in 32 bits, as the cast would cut a
        // larger one.
        byte[] bytes = File.ReadAllBytes(inPath);
        // The local header keeps the uncompressed size at offset 22, the central directory's header at 24.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), (uint)claimed);
        // Finds the signature that starts a central directory header. The first match is taken, so
        // the content must not hold these four bytes; callers that claim a size pass only zeros.
        int central = bytes.AsSpan().IndexOf(new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), (uint)claimed);
        File.WriteAllBytes(inPath, bytes);
    }

    /// <summary>
    /// Starts unpacking and steps the scope until the completion callback has come. The callback
    /// also comes after a refusal, so callers judge the result by the document's failure and state,
    /// not by the return.
    /// </summary>
    int Unzip(DocumentInfo inDocument)
    {
        int completions = 0;
        _scope.Start(FileZipper.DecompressZipAsync(inDocument, inDocument.LocalDirectory_DocumentAssets,
            () => completions++, new Ref<long>(), new Ref<long>(), null));
        _scope.StepUntil(() => completions > 0);
        return completions;
    }

    /// <summary>
    /// Asks the extractor for the path, so the tests look in the same place it would write to.
    /// </summary>
    static string StagingFolder(DocumentInfo inDocument) => ZipExtractor.StagingFolder(inDocument.LocalDirectory_DocumentAssets);

    /// <summary>Unpacks the document's package, which must be refused, leaving neither pages nor a staging
    /// folder and keeping the package.</summary>
    static void RefusedUnwritten(ZipExtractor inExtractor, DocumentInfo inDocument)
    {
        // Called without FileZipper, which would turn the exception into a LastDeliveryFailure.
        Assert.ThrowsAny<InvalidDataException>(() =>
            inExtractor.DecompressFile(inDocument.LocalDirectory_Zip, inDocument.LocalDirectory_DocumentAssets, new Ref<long>(), new Ref<long>()));
        Assert.False(Directory.Exists(inDocument.LocalDirectory_DocumentAssets));
        Assert.False(Directory.Exists(StagingFolder(inDocument)));
        Assert.True(File.Exists(inDocument.LocalDirectory_Zip));
    }

    [Fact]
    public void A_package_claiming_more_than_it_holds_leaves_no_reserved_disk()
    {
        // On a small disk of its own the claim is most of the disk; on the shared disk it is a few hundred megabytes.
        using SmallDisk? disk = SmallDisk.TryMount(_scope.DataPath, 64L * 1024 * 1024);
        // The claim is far above the tolerance in both cases: 40 MB against 2 MB on a disk of its
        // own, 300 MB against 100 MB on the shared one, where other programs may be writing at the
        // same time.
        long claimed = disk != null ? 40_000_000 : 300_000_000;
        long tolerance = disk != null ? 2_000_000 : 100_000_000;
        DocumentInfo document = Doc();
        MakeZip(document.LocalDirectory_Zip, new byte[1024], CompressionLevel.NoCompression, claimed);
        // Makes the space check pass whatever is claimed, so it cannot be what refuses the
        // package.
        DiskSpace.UseFigureForTests(_ => long.MaxValue / 2);
        long FreeNow() => new DriveInfo(_scope.DataPath).AvailableFreeSpace;
        long before = FreeNow();
        long lowest = before;
        // Free space is sampled at each progress event, so space reserved and given back before
        // the end is still noticed.
        var extractor = new ZipExtractor(zip => zip.ExtractProgress += (_, _) => lowest = Math.Min(lowest, FreeNow()));

        RefusedUnwritten(extractor, document);

        // Only a drop in free space matters. The lower end is open because other programs may free
        // space, which makes the difference negative. Reserving the claim on the small disk would
        // give about 40,000,000 and fail.
        Assert.InRange(before - lowest, long.MinValue, tolerance);
        Assert.InRange(before - FreeNow(), long.MinValue, tolerance);
    }

    [Fact]
    public void A_package_that_unpacks_beyond_the_free_space_is_refused_and_writes_nothing()
    {
        // 20 MB of pages in a package of a few kilobytes.
        using SmallDisk? disk = SmallDisk.TryMount(_scope.DataPath, 8L * 1024 * 1024);
        // Without a mounted disk the reported figure stands in for it: 7,500,000 is well below the
        // 21,000,000 needed.
        if (disk == null)
            DiskSpace.UseFigureForTests(_ => 7_500_000);
        DocumentInfo document = Doc();
        // Zeros compress to a few kilobytes, so the package itself fits on the 8 MB disk while its
        // content does not.
        MakeZip(document.LocalDirectory_Zip, new byte[20_000_000], CompressionLevel.Optimal);
        // Measured after the package is written, so its size is already taken off and the reported
        // figure can be compared within 100,000 bytes.
        long free = DiskSpace.FreeBytes(_scope.DataPath);

        Unzip(document);

        DeliveryFailure? failure = document.LastDeliveryFailure;
        Assert.NotNull(failure);
        Assert.Equal(DeliveryProblem.NotEnoughSpace, failure.Problem);
        Assert.Equal(20_000_000 + MARGIN, failure.NeededBytes);
        Assert.InRange(failure.FreeBytes, free - 100_000, free + 100_000);
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.False(Directory.Exists(StagingFolder(document)));
        // A package that is present but was refused counts as Corrupted, not as NotDownloaded.
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        Assert.Contains(_scope.Errors, e => e.Contains("Not enough space to unpack", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_over_the_limit_is_refused_as_damaged_and_writes_nothing()
    {
        UseLimits(new DeliverySettings { MaxEntryBytes = 100_000, FreeSpaceMarginBytes = MARGIN });
        DocumentInfo document = Doc();
        // One byte over the limit of 100,000, so the size alone decides.
        MakeZip(document.LocalDirectory_Zip, new byte[100_001], CompressionLevel.Fastest);

        Unzip(document);

        // The comparison is by value, so the byte figures of the failure must also be at their
        // defaults, unlike after a lack of space.
        Assert.Equal(new DeliveryFailure(DeliveryProblem.Damaged), document.LastDeliveryFailure);
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.Contains(_scope.Errors, e => e.Contains("more than the limit of 100000 bytes", StringComparison.Ordinal));
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
    }

    // Entry names of a package (a name ending in "/" is a folder entry), "|"-separated.
    static void MakePackage(string inPath, string inNames)
    {
        using ZipArchive archive = ZipFile.Open(inPath, ZipArchiveMode.Create);
        foreach (string name in inNames.Split('|'))
        {
            using Stream stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
            // Folder entries get no content. Four bytes are enough for a page, since the accepted
            // packages reach Downloaded with them.
            if (!name.EndsWith('/'))
                stream.Write([0x89, (byte)'P', (byte)'N', (byte)'G']);
        }
    }

    /// <summary>
    /// Null marks a package that is accepted. "01" and "1" are both read as page 1 and so clash,
    /// "00" gives no valid page number, and by-products such as .DS_Store are passed over even
    /// inside a subfolder.
    /// </summary>
    [Theory]
    [InlineData("Document_Page_01.png|Document_Page_02.png", null)]
    [InlineData("pages/|pages/Document_Page_01.png|Document_Page_02.png", "pages lie in more than one folder")]
    [InlineData("Document_Page_01.png|Document_Page_1.png", "page 1 is in it twice")]
    [InlineData("Document_Page_01.png|__MACOSX/._Document_Page_01.png|.DS_Store|sub/Thumbs.db|desktop.ini", null)]
    [InlineData("Document_Page_01.png|notes.txt", "\"notes.txt\" is not a page image")]
    [InlineData("Document_Page_01.png|run.exe", "\"run.exe\" is not a page image")]
    [InlineData("Document_Page_01.png|Document_Page_02.png.exe", "\"Document_Page_02.png.exe\" is not a page image")]
    [InlineData("Document_Page_01.png|Document_Page_x1.png", "\"Document_Page_x1.png\" is not a page image")]
    [InlineData("Document_Page_01.png|Document_Page_.png", "\"Document_Page_.png\" is not a page image")]
    [InlineData("Document_Page_01.png|Document_Page_00.png", "\"Document_Page_00.png\" is not a page image")]
    [InlineData("sub/page.png", "\"sub/page.png\" is not a page image")]
    public void A_package_holds_page_images_folders_and_tool_by_products_and_anything_else_makes_it_damaged(string inNames, string? inRefusal)
    {
        DocumentInfo document = Doc();
        MakePackage(document.LocalDirectory_Zip, inNames);

        Unzip(document);

        if (inRefusal == null)
        {
            Assert.Null(document.LastDeliveryFailure);
            // The first package has two pages although the record says one, so a differing page
            // count does not make it damaged.
            Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
            Assert.Empty(_scope.Errors);
            return;
        }
        Assert.Equal(new DeliveryFailure(DeliveryProblem.Damaged), document.LastDeliveryFailure);
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.False(Directory.Exists(StagingFolder(document)));
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        // A refusal is logged as one error that carries both the reason and the verdict.
        string line = Assert.Single(_scope.Errors);
        Assert.Contains(inRefusal, line, StringComparison.Ordinal);
        Assert.Contains("treated as damaged", line, StringComparison.Ordinal);
        // This is how a .NET stack trace line begins; an expected refusal is logged without one.
        Assert.DoesNotContain("\n   at ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit itself is allowed: 3 entries pass with a limit of 3, and 4 are refused. The last
    /// row does the same just above the default limit.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(DeliverySettings.DEFAULT_MAX_ENTRIES, DeliverySettings.DEFAULT_MAX_ENTRIES + 1, true)]
    public void A_package_of_more_entries_than_the_limit_is_refused_as_damaged_before_anything_is_written(int inLimit, int inEntries, bool inRefused)
    {
        UseLimits(new DeliverySettings { MaxEntries = inLimit, FreeSpaceMarginBytes = MARGIN });
        DocumentInfo document = Doc();
        // Gives pages 1 to n with distinct valid names, so the number of entries is the only
        // possible ground for refusal.
        MakePackage(document.LocalDirectory_Zip, string.Join("|", Enumerable.Range(1, inEntries).Select(DocumentInfo.PageFileName)));

        Unzip(document);

        // Tests both directions: the failure must be Damaged when refused and must not be when
        // accepted.
        Assert.Equal(inRefused, document.LastDeliveryFailure == new DeliveryFailure(DeliveryProblem.Damaged));
        Assert.Equal(inRefused ? DocumentState.Corrupted : DocumentState.Downloaded, document.GetCurrentState());
        if (inRefused)
        {
            Assert.False(Directory.Exists(StagingFolder(document)));
            Assert.Contains(_scope.Errors, e => e.Contains("holds " + inEntries + " entries, more than the limit of " + inLimit, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_entry_that_writes_more_than_it_declared_fails_at_once()
    {
        DocumentInfo document = Doc();
        // Declares 1,000 bytes for an entry that unpacks to 5,000,000.
        MakeZip(document.LocalDirectory_Zip, new byte[5_000_000], CompressionLevel.Optimal, inClaimedLength: 1000);
        long mostWritten = 0;
        var extractor = new ZipExtractor(zip => zip.ExtractProgress += (_, e) => mostWritten = Math.Max(mostWritten, e.EntryBytesWritten));

        RefusedUnwritten(extractor, document);

        // Unpacking must stop before it passes the declared size, not after writing everything and
        // comparing. Zero is allowed, as no progress may have been reported.
        Assert.InRange(mostWritten, 0, 1000);
    }

    [Fact]
    public void A_disk_that_fills_up_during_unpacking_keeps_the_earlier_copy_and_removes_what_it_wrote()
    {
        using SmallDisk? disk = SmallDisk.TryMount(_scope.DataPath, 4L * 1024 * 1024);
        // Only a real small disk runs out mid-way; where none can be mounted (not root) there is nothing to fill.
        if (disk == null)
            return;
        DocumentInfo document = Doc();
        string folder = document.LocalDirectory_DocumentAssets;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Document_Page_01.png"), "earlier page");
        // A file that is not in the package shows that the earlier folder was left whole, not
        // rebuilt.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "kept");
        // Ten million zeros make a small package that fits on the 4 MB disk, while the unpacked
        // page cannot.
        MakeZip(document.LocalDirectory_Zip, new byte[10_000_000], CompressionLevel.Optimal);
        // The check before writing is told there is room, so the disk really runs out.
        DiskSpace.UseFigureForTests(_ => long.MaxValue / 2);

        Unzip(document);

        // DiskFull is the problem for space that runs out during writing, as against
        // NotEnoughSpace from the check beforehand.
        Assert.Equal(DeliveryProblem.DiskFull, document.LastDeliveryFailure?.Problem);
        // The new page has the same name, so the old text proves that the earlier copy was not
        // written over while unpacking was incomplete.
        Assert.Equal("earlier page", File.ReadAllText(Path.Combine(folder, "Document_Page_01.png")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.False(Directory.Exists(StagingFolder(document)));
        // The package is kept after the failure; only the partly written staging folder goes.
        Assert.True(File.Exists(document.LocalDirectory_Zip));
        Assert.Contains(_scope.Errors, e => e.Contains("ran out of disk space", StringComparison.Ordinal));
    }
}
