/*
 * Makes a package on disk for each case, unpacks it through FileZipper and checks the document's
 * state, its page folder and the logged errors. PageFolder lays out source files under _work, an
 * archiver or ZipArchive packs them to the document's LocalDirectory_Zip, and only then does Unzip
 * run the unpacking. Unzip steps the scope until the completion callback fires, so the assertions
 * after it see a finished result. Successful layouts also go on to load their pages, while refused
 * ones are checked for a DeliveryFailure.
 */
using System.IO.Compression;
using System.Text;
using App;
using Engine;
using SkiaSharp;

namespace App.Tests.Delivery;

/// <summary>
/// Packages as people make them with real archivers (Info-ZIP zip, 7-Zip, bsdtar) and in the layouts
/// Finder and Windows tools give: each opens, its page folder holds exactly one canonically named
/// file per page and the pages load; what cannot be read gets its own reason in one log line.
/// </summary>
[Collection("App statics")]
public sealed class PackageLayoutTests : IDisposable
{
    /// <summary>
    /// Names and positions elsewhere rest on three pages: the zip call that lists files takes
    /// s_canonical[0] to [2], and the missing-page case drops the middle one. Change them together.
    /// </summary>
    const int PAGES = 3;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own scope and data folder setup.
    /// </summary>
    readonly DeliveryScope _scope = new();
    readonly string _work;

    public PackageLayoutTests()
    {
        // Packages are put in place by hand, so the configured address needs no server behind it.
        _scope.UseFtp(DeliveryScope.AddressWithNoServer(), DeliveryScope.USER, DeliveryScope.PASSWORD,
            inDelivery: new DeliverySettings { FreeSpaceMarginBytes = 1 });
        // Sources live under the scope's data path, which is ready here because field initialisers
        // run before the constructor body.
        _work = Path.Combine(_scope.DataPath, "made");
        Directory.CreateDirectory(_work);
    }

    public void Dispose() => _scope.Dispose();

    static DocumentInfo Doc() => new() { ID = "K1_D1", NumberOfPages = PAGES };

    /// <summary>A folder "Doc" of real PNG pages under the given names, plus any extra files.</summary>
    string PageFolder(string[] inPageNames, params string[] inExtraFiles)
    {
        string folder = Path.Combine(_work, "Doc");
        Directory.CreateDirectory(folder);
        // Width and red differ by page (40, 41, 42 wide; red 0, 60, 120), so the pages are not
        // copies of one another.
        for (int i = 0; i < inPageNames.Length; i++)
            File.WriteAllBytes(Path.Combine(folder, inPageNames[i]), TestImages.Encode(40 + i, 30, new SKColor((byte)(60 * i), 90, 200)));
        foreach (string extra in inExtraFiles)
        {
            // Extra names are relative to _work, not to the page folder: "Doc/Thumbs.db" lands
            // among the pages, "__MACOSX/._Doc" lands beside them.
            string path = Path.Combine(_work, extra);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Encoding.ASCII.GetBytes("by-product"));
        }
        return folder;
    }

    /// <summary>
    /// Already in ordinal order, which lets the unpacking test compare it directly with a sorted
    /// directory listing.
    /// </summary>
    static readonly string[] s_canonical = Enumerable.Range(1, PAGES).Select(DocumentInfo.PageFileName).ToArray();

    public enum Made
    {
        ZipRecursive,
        ZipWithoutFolderEntries,
        ZipOfTheFilesAlone,
        FinderLayout,
        WindowsByProducts,
        NamesInAnyCaseAndPadding,
        WindowsBackslashes,
        SevenZip,
        Bsdtar,
    }

    /// <summary>
    /// Writes the package for one layout to inZip. The tools run inside _work or the page folder,
    /// so inZip must be a path that still holds from there.
    /// </summary>
    void Make(Made inHow, string inZip)
    {
        switch (inHow)
        {
            case Made.ZipRecursive:
                PageFolder(s_canonical);
                RealTools.Run(_work, "zip", "-r", "-q", inZip, "Doc");
                break;
            case Made.ZipWithoutFolderEntries:
                PageFolder(s_canonical);
                // With -D the zip has no "Doc/" entry of its own, so the folder is known only from
                // the file entries' names.
                RealTools.Run(_work, "zip", "-r", "-q", "-D", inZip, "Doc");
                break;
            case Made.ZipOfTheFilesAlone:
                // Runs inside the page folder itself, so the entries are bare file names with no
                // folder in front.
                RealTools.Run(PageFolder(s_canonical), "zip", "-q", inZip, s_canonical[0], s_canonical[1], s_canonical[2]);
                break;
            case Made.FinderLayout:
                // The "._" files end in real page names but hold only "by-product"; taking one for
                // a page would give a duplicate or a page that does not load.
                PageFolder(s_canonical, "Doc/.DS_Store", "__MACOSX/Doc/._Document_Page_01.png", "__MACOSX/Doc/._Document_Page_02.png", "__MACOSX/._Doc");
                RealTools.Run(_work, "zip", "-r", "-q", inZip, "Doc", "__MACOSX");
                break;
            case Made.WindowsByProducts:
                PageFolder(s_canonical, "Doc/Thumbs.db", "Doc/desktop.ini");
                RealTools.Run(_work, "zip", "-r", "-q", inZip, "Doc");
                break;
            case Made.NamesInAnyCaseAndPadding:
                // Covers upper case, a number without padding (2) and one with too much (003); all
                // must come out under the names in s_canonical.
                PageFolder(["DOCUMENT_PAGE_01.PNG", "Document_Page_2.png", "document_page_003.Png"]);
                RealTools.Run(_work, "zip", "-r", "-q", inZip, "Doc");
                break;
            case Made.WindowsBackslashes:
                // Entry names as some Windows tools write them: the folder separator is a backslash.
                using (ZipArchive archive = ZipFile.Open(inZip, ZipArchiveMode.Create))
                {
                    // ZipArchive keeps an entry name as given, so the backslash reaches the
                    // package unchanged.
                    for (int page = 1; page <= PAGES; page++)
                    {
                        using Stream stream = archive.CreateEntry("Doc\\" + DocumentInfo.PageFileName(page)).Open();
                        stream.Write(TestImages.Encode(40, 30, SKColors.Teal));
                    }
                }
                break;
            case Made.SevenZip:
                PageFolder(s_canonical);
                RealTools.Run(_work, "7z", "a", "-tzip", "-bd", "-bso0", inZip, "Doc");
                break;
            case Made.Bsdtar:
                PageFolder(s_canonical);
                RealTools.Run(_work, "bsdtar", "--format", "zip", "-cf", inZip, "Doc");
                break;
        }
    }

    /// <summary>
    /// Runs the unpacking to its end, good or bad. The refusal tests wait here too, so the callback
    /// has to fire on failure as well; callers read the outcome from the document.
    /// </summary>
    void Unzip(DocumentInfo inDocument)
    {
        bool done = false;
        _scope.Start(FileZipper.DecompressZipAsync(inDocument, inDocument.LocalDirectory_DocumentAssets, () => done = true, new Ref<long>(), new Ref<long>(), null));
        _scope.StepUntil(() => done, "the unpacking has ended");
    }

    [Theory]
    [InlineData(Made.ZipRecursive)]
    [InlineData(Made.ZipWithoutFolderEntries)]
    [InlineData(Made.ZipOfTheFilesAlone)]
    [InlineData(Made.FinderLayout)]
    [InlineData(Made.WindowsByProducts)]
    [InlineData(Made.NamesInAnyCaseAndPadding)]
    [InlineData(Made.WindowsBackslashes)]
    [InlineData(Made.SevenZip)]
    [InlineData(Made.Bsdtar)]
    public void A_package_made_as_people_make_them_unpacks_to_one_canonical_file_a_page_and_its_pages_load(Made inHow)
    {
        DocumentInfo document = Doc();
        Make(inHow, document.LocalDirectory_Zip);

        Unzip(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
        string folder = document.LocalDirectory_DocumentAssets;
        // The listing includes folders, so a leftover "Doc" or "__MACOSX" fails this as surely as
        // a stray file or a name in the wrong case.
        Assert.Equal(s_canonical, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Skipped by-products must not be logged as errors.
        Assert.Empty(_scope.Errors);

        bool loaded = false;
        _scope.Start(document.LoadAssetsAsync(() => loaded = true, new Ref<int>(), null));
        _scope.StepUntil(() => loaded, "the pages are loaded");
        Assert.Equal(PAGES, document.Pages.Count);
        document.ReleasePages();
    }

    public enum Unreadable
    {
        BZip2,
        Lzma,
        Ppmd,
        ZipCrypto,
        Aes,
        Split,
        SevenZipArchive,
        Gzip,
        PageMissing,
    }

    /// <summary>
    /// For the three compression rows the detail is also the method name handed to 7z through -mm,
    /// so it must suit both the archiver and the expected failure.
    /// </summary>
    [Theory]
    [InlineData(Unreadable.BZip2, DeliveryProblem.UnsupportedCompression, "BZip2")]
    [InlineData(Unreadable.Lzma, DeliveryProblem.UnsupportedCompression, "LZMA")]
    [InlineData(Unreadable.Ppmd, DeliveryProblem.UnsupportedCompression, "PPMd")]
    [InlineData(Unreadable.ZipCrypto, DeliveryProblem.Encrypted, "")]
    [InlineData(Unreadable.Aes, DeliveryProblem.Encrypted, "")]
    [InlineData(Unreadable.Split, DeliveryProblem.SplitArchive, "")]
    [InlineData(Unreadable.SevenZipArchive, DeliveryProblem.NotAZip, "7z")]
    [InlineData(Unreadable.Gzip, DeliveryProblem.NotAZip, "gzip")]
    [InlineData(Unreadable.PageMissing, DeliveryProblem.MissingPage, "")]
    public void A_package_that_cannot_be_read_gets_the_reason_that_names_its_cause_in_one_log_line(Unreadable inHow, DeliveryProblem inProblem, string inDetail)
    {
        DocumentInfo document = Doc();
        string zip = document.LocalDirectory_Zip;
        switch (inHow)
        {
            case Unreadable.BZip2:
            case Unreadable.Lzma:
            case Unreadable.Ppmd:
                // Content that compresses, so the archiver does not fall back to storing it.
                string pages = PageFolder([]);
                // Each page is 20,000 characters of repeated text. It need not be a picture,
                // because the package is refused before any page is loaded.
                foreach (string name in s_canonical)
                    File.WriteAllText(Path.Combine(pages, name), string.Concat(Enumerable.Repeat("page text ", 2000)));
                RealTools.Run(_work, "7z", "a", "-tzip", "-bd", "-bso0", "-mm=" + inDetail, zip, "Doc");
                break;
            case Unreadable.ZipCrypto:
                PageFolder(s_canonical);
                // The -P password gives zip's traditional encryption; the AES case needs 7z with
                // -mem=AES256.
                RealTools.Run(_work, "zip", "-r", "-q", "-P", "secret", zip, "Doc");
                break;
            case Unreadable.Aes:
                PageFolder(s_canonical);
                RealTools.Run(_work, "7z", "a", "-tzip", "-bd", "-bso0", "-psecret", "-mem=AES256", zip, "Doc");
                break;
            case Unreadable.Split:
                // Pages too large to fit one 64 KB part: zip writes .z01 and the last part under the .zip name.
                string folder = PageFolder([]);
                // Random bytes hardly compress, so 3 x 50,000 = 150,000 bytes overflow a
                // 65,536-byte part. The fixed seed gives the same pages on each run.
                var random = new Random(3);
                foreach (string name in s_canonical)
                {
                    var bytes = new byte[50_000];
                    random.NextBytes(bytes);
                    File.WriteAllBytes(Path.Combine(folder, name), bytes);
                }
                RealTools.Run(_work, "zip", "-r", "-q", "-s", "64k", zip, "Doc");
                break;
            case Unreadable.SevenZipArchive:
                PageFolder(s_canonical);
                RealTools.Run(_work, "7z", "a", "-t7z", "-bd", "-bso0", Path.Combine(_work, "pages.7z"), "Doc");
                // Moved to the package's name afterwards, so only the content tells that it is not
                // a zip.
                File.Move(Path.Combine(_work, "pages.7z"), zip);
                break;
            case Unreadable.Gzip:
                PageFolder(s_canonical);
                // The flags make a gzip-compressed tar, whatever the file name says.
                RealTools.Run(_work, "bsdtar", "-czf", zip, "Doc");
                break;
            case Unreadable.PageMissing:
                // Leaves out index 1, which is page 2, the number asserted on the failure below.
                PageFolder([s_canonical[0], s_canonical[2]]);
                RealTools.Run(_work, "zip", "-r", "-q", zip, "Doc");
                break;
        }

        Unzip(document);

        DeliveryFailure? failure = document.LastDeliveryFailure;
        // A null failure already fails here, so the next line can dereference it.
        Assert.Equal(inProblem, failure?.Problem);
        Assert.Equal(inDetail, failure!.Detail);
        if (inProblem == DeliveryProblem.MissingPage)
            Assert.Equal(2, failure.Page);
        // The package stays as the record of the failure, and nothing of it is written.
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        // Also holds when only page 2 is missing: the readable pages 1 and 3 must not be left
        // behind.
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        string line = Assert.Single(_scope.Errors);
        Assert.DoesNotContain("\n   at ", line, StringComparison.Ordinal);
        // Leaving off the first letter catches the phrase with either a capital or a small "u".
        Assert.DoesNotContain("nsupported compression", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_name_written_in_GBK_by_a_Chinese_Windows_tool_is_logged_as_written()
    {
        DocumentInfo document = Doc();
        // Taken straight from the provider, so no code page has to be registered for the whole
        // process.
        Encoding gbk = CodePagesEncodingProvider.Instance.GetEncoding(936)!;
        using (var archive = new ZipArchive(File.Create(document.LocalDirectory_Zip), ZipArchiveMode.Create, false, gbk))
        {
            // In Create mode a ZipArchive allows one open entry at a time, so this stream is
            // closed by its own block before the notes entry is created.
            using (Stream page = archive.CreateEntry(DocumentInfo.PageFileName(1)).Open())
                page.Write(TestImages.Encode(4, 4, SKColors.Red));
            using Stream notes = archive.CreateEntry("说明.txt").Open();
            notes.Write(Encoding.ASCII.GetBytes("notes"));
        }

        Unzip(document);

        // Pages 2 and 3 are absent as well, yet exactly one line is expected, and it must show the
        // name decoded from its GBK bytes.
        Assert.Contains("\"说明.txt\" is not a page image", Assert.Single(_scope.Errors), StringComparison.Ordinal);
    }
}
