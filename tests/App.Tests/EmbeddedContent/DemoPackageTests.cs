/*
 * Compares the page packages on disk with the catalogue and painter code that say what they must
 * hold. One RunningDemo is started for the class, and its tests only read from it. The theory
 * takes its rows from Packages and opens one zip for each document and language. The two facts
 * look at page 100 of the long document and at the numbering of a document whose cover is not
 * counted.
 */
using System.IO.Compression;
using Demo;
using SkiaSharp;

namespace App.Tests.EmbeddedContent;

/// <summary>The packages the embedded FTP server offers, read straight from its folder.</summary>
public sealed class DemoPackageTests : IClassFixture<RunningDemo>
{
    private readonly RunningDemo _running;

    public DemoPackageTests(RunningDemo inRunning) => _running = inRunning;

    public static TheoryData<string, string> Packages()
    {
        var data = new TheoryData<string, string>();
        foreach (DemoDocument document in DemoCatalogue.Documents)
        {
            // A row carries the ID and not the document, so each case is plain text and the test
            // looks the document up again.
            data.Add(document.ID, "en");
            data.Add(document.ID, "zh");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void Each_package_holds_its_pages_named_as_the_loader_reads_them(string inID, string inLanguage)
    {
        DemoDocument document = DemoCatalogue.Documents.Single(d => d.ID == inID);
        // The language is both folder and file suffix: K1_D1 in Chinese is zh/K1_D1_zh.zip under
        // the package root.
        string path = Path.Combine(_running.Demo.Store.PackageRoot, inLanguage, inID + "_" + inLanguage + ".zip");

        using ZipArchive zip = ZipFile.OpenRead(path);

        // Two digits are a minimum width, so page 1 gives 01 and page 100 gives 100. The
        // comparison below also fixes the order of the entries and rejects an extra one.
        var expected = Enumerable.Range(1, document.NumberOfPages).Select(n => "Document_Page_" + n.ToString("00") + ".png");
        Assert.Equal(expected, zip.Entries.Select(e => e.FullName));
        foreach (ZipArchiveEntry entry in new[] { zip.Entries[0], zip.Entries[^1] })
        {
            using Stream stream = entry.Open();
            using SKBitmap? page = SKBitmap.Decode(stream);
            Assert.NotNull(page);
            var size = document.PrintSize ? (PagePainter.PRINT_WIDTH, PagePainter.PRINT_HEIGHT) : (PagePainter.PAGE_WIDTH, PagePainter.PAGE_HEIGHT);
            Assert.Equal(size, (page.Width, page.Height));
        }
    }

    [Fact]
    public void Pages_show_their_number_and_language()
    {
        // The drawn page differs between languages and between pages, and page 100 is named with three digits.
        DemoDocument big = DemoCatalogue.Documents.Single(d => d.NumberOfPages > 100);
        byte[] Page(string inLanguage, int inNumber)
        {
            using ZipArchive zip = ZipFile.OpenRead(Path.Combine(_running.Demo.Store.PackageRoot, inLanguage, big.ID + "_" + inLanguage + ".zip"));
            using var copy = new MemoryStream();
            using (Stream stream = zip.GetEntry(PackageWriter.PageFileName(inNumber))!.Open())
                stream.CopyTo(copy);
            return copy.ToArray();
        }

        Assert.Equal("Document_Page_100.png", PackageWriter.PageFileName(100));
        Assert.NotEqual(Page("en", 100), Page("zh", 100));
        Assert.NotEqual(Page("en", 99), Page("en", 100));
        // Byte equality needs DrawPage to give the same PNG each time, so drawing anything random
        // or time-based would break this.
        Assert.Equal(PagePainter.DrawPage(big, "zh", 100), Page("zh", 100));
    }

    [Fact]
    public void The_cover_page_is_not_counted_in_the_printed_numbers()
    {
        DemoDocument covered = DemoCatalogue.Documents.Single(d => d.IgnoreCoverPageCount);

        Assert.Equal(0, covered.PrintedPageNumber(1));
        Assert.Equal(1, covered.PrintedPageNumber(2));
        Assert.Equal(covered.NumberOfPages - 1, covered.PrintedPageCount);
    }
}
