using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Microsoft.Data.Sqlite;

namespace Desktop.Tests;

/// <summary>
/// The real program killed (SIGKILL) while it unpacks a package and while it writes its document cache;
/// the next start of the program leaves neither the unpacking folder nor the cache's temporary file.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class KilledRunDebrisTests : IDisposable
{
    const string USER = "kits";
    const string PASSWORD = "debris-test-password";

    readonly string _folder = Directory.CreateTempSubdirectory("killed-run-").FullName;

    string DataPath => Path.Combine(_folder, "data");
    string Catalogue => Path.Combine(_folder, "catalogue.sqlite");
    string Unpacking => Path.Combine(DataPath, App.Constants.BUNDLES_ZIPPED_FOLDER, App.Constants.UNPACKING_FOLDER);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // One kit K1 with one document K1_D1 of the given pages, whose descriptions are as long as given.
    void WriteCatalogue(int documents, int pages, int descriptionLength)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Catalogue, Pooling = false }.ConnectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = Demo.CatalogueFile.SCHEMA + "INSERT INTO Kit VALUES ('K1', 'Kit', '套件', '', NULL);";
            schema.ExecuteNonQuery();
        }
        string description = new('d', descriptionLength);
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO Document VALUES ($id, 'K1', 'Ages 5+', '5岁以上', $id, $id, $d, $d, 0, $pages, NULL)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        insert.Parameters.AddWithValue("$d", description);
        insert.Parameters.AddWithValue("$pages", pages);
        for (int i = 1; i <= documents; i++)
        {
            id.Value = "K1_D" + i.ToString(CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    // Starts the program on the data folder with the catalogue (and an FTP server when given); kills it
    // the moment the condition holds, or lets it run its frames. Returns whether it was killed.
    bool RunProgram(string[] arguments, string? steps, int? ftpPort, Func<bool>? killWhen, bool withCatalogue = true)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KitCompanion.dll"), "--data-dir", DataPath, "--size", "540x960" }.Concat(arguments))
            psi.ArgumentList.Add(a);
        if (withCatalogue)
        {
            psi.Environment["KITCOMPANION_DB_PROVIDER"] = "Sqlite";
            psi.Environment["KITCOMPANION_DB_SQLITE_FILE"] = Catalogue;
        }
        if (ftpPort is { } port)
        {
            psi.Environment["KITCOMPANION_FTP_ADDRESS"] = "ftp://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            psi.Environment["KITCOMPANION_FTP_USER"] = USER;
            psi.Environment["KITCOMPANION_FTP_PASSWORD"] = PASSWORD;
        }
        if (steps != null) psi.Environment[Previews.CataloguePreview.VARIABLE] = steps;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            if (killWhen != null && killWhen())
            {
                // Process.Kill sends SIGKILL: no handler of the program runs.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return true;
            }
            Thread.Sleep(1);
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not end: " + stdout.Result + stderr.Result);
        }
        Assert.True(killWhen == null, "The program ended before the moment to kill it came: " + stdout.Result + stderr.Result);
        return false;
    }

    bool UnpackingHasFiles() =>
        Directory.Exists(Unpacking) && Directory.EnumerateFiles(Unpacking, App.Constants.DOCUMENT_PAGE_NAME + "*", SearchOption.AllDirectories).Any();

    string[] CacheTemporaries() =>
        Directory.Exists(DataPath) ? Directory.GetFiles(DataPath, "*.tmp").Where(f => Engine.AtomicFile.IsTemporaryName(Path.GetFileName(f))).ToArray() : [];

    [Fact]
    public void A_kill_during_unpacking_leaves_an_unpacking_folder_that_the_next_start_removes()
    {
        const int pages = 2500;
        WriteCatalogue(1, pages, 20);
        string root = Path.Combine(_folder, "ftp");
        Directory.CreateDirectory(Path.Combine(root, "en"));
        // Many entries of some size: the unpacking takes long enough to be caught in the middle.
        using (var zip = ZipFile.Open(Path.Combine(root, "en", "K1_D1_en.zip"), ZipArchiveMode.Create))
        {
            byte[] page = new byte[40_000];
            new Random(1).NextBytes(page);
            for (int i = 1; i <= pages; i++)
            {
                using var entry = zip.CreateEntry(App.DocumentInfo.PageFileName(i), CompressionLevel.NoCompression).Open();
                entry.Write(page);
            }
        }
        using var ftp = Demo.LoopbackFtpServer.Start(root, USER, PASSWORD);

        bool killed = RunProgram(["--seconds", "60"], "kit=K1,download=K1_D1,wait=30", ftp.Port, UnpackingHasFiles);

        Assert.True(killed);
        Assert.True(UnpackingHasFiles(), "the kill left the unpacking folder");

        RunProgram(["--offline", "--frames", "5"], null, null, null, withCatalogue: false);

        Assert.False(Directory.Exists(Unpacking), "the unpacking folder is still there");
        Assert.True(File.Exists(Path.Combine(DataPath, "K1_D1_en.zip")), "the package stays: the document shows as damaged");
    }

    [Fact]
    public void A_kill_during_a_cache_write_leaves_a_temporary_file_that_the_next_start_removes()
    {
        // A catalogue of some 120 MB of descriptions: its cache takes a while to write.
        WriteCatalogue(3000, 1, 40_000);
        // The kill must land inside the write (between the temporary file's creation and its rename); a kill that
        // came a moment too late finds the write done, and the program is started and killed again.
        bool caught = false;
        for (int attempt = 0; attempt < 5 && !caught; attempt++)
        {
            RunProgram(["--offline", "--seconds", "60"], "kit=K1,wait=30", null,
                () => CacheTemporaries().Any(f => Path.GetFileName(f).StartsWith(".DownloadedDocumentInfos", StringComparison.Ordinal)));
            caught = CacheTemporaries().Length > 0;
        }

        Assert.True(caught, "the program was never killed in the middle of its cache write");

        RunProgram(["--offline", "--frames", "5"], null, null, null, withCatalogue: false);

        Assert.Empty(CacheTemporaries());
    }
}
