/*
 * Checks the embedded demo's network reach, its shutdown, and how its generated content and
 * catalogue files are treated on disk. GeneratedContent makes the content once for the class and
 * records its hashes. A test takes a copy in a data folder of its own, or an empty folder when
 * generation is the point, starts EmbeddedDefault or opens ContentStore on it, and deletes the
 * folder in a finally block. The recorded hashes are the measure for content that is made again.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using Demo;

namespace App.Tests.EmbeddedContent;

/// <summary>Where the embedded default listens, when it stops, and how its content is made and reused.</summary>
public sealed class DemoLifetimeTests : IClassFixture<GeneratedContent>
{
    readonly GeneratedContent _content;

    public DemoLifetimeTests(GeneratedContent inContent) => _content = inContent;

    /// <summary>
    /// The socket is made for the address's own family, as Connect needs. A refused or unreachable
    /// address ends in a SocketException, which here is simply the answer "no".
    /// </summary>
    static bool Accepts(IPAddress inAddress, int inPort)
    {
        using var client = new TcpClient(inAddress.AddressFamily);
        try
        {
            client.Connect(inAddress, inPort);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// IPv4 addresses of the interfaces that are up, loopback left out. On a machine without a
    /// network the list is empty, and the loop that uses it then checks nothing.
    /// </summary>
    static IEnumerable<IPAddress> OtherAddressesOfThisMachine() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => !IPAddress.IsLoopback(a) && a.AddressFamily == AddressFamily.InterNetwork);

    [Fact]
    public void Listens_on_loopback_only_and_stops_when_disposed()
    {
        string data = _content.CopyInto();
        try
        {
            EmbeddedDefault demo = EmbeddedDefault.Start(data);
            // Kept in an array so that the same ports can be tried again once the demo is
            // disposed.
            int[] ports = [demo.FtpPort, demo.HttpPort];
            Assert.StartsWith("ftp://127.0.0.1:", demo.FtpAddress);
            Assert.StartsWith("http://127.0.0.1:", demo.HttpAddress);
            Assert.All(ports, port => Assert.True(Accepts(IPAddress.Loopback, port)));
            foreach (IPAddress other in OtherAddressesOfThisMachine())
                Assert.All(ports, port => Assert.False(Accepts(other, port), "reachable on " + other));

            demo.Dispose();

            Assert.All(ports, port => Assert.False(Accepts(IPAddress.Loopback, port)));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// Generates into an empty folder and compares each file's hash with the fixture's. Anything
    /// that varies between runs, such as the current time written into a package, would change a
    /// hash and fail here.
    /// </summary>
    [Fact]
    public void Content_is_the_same_on_every_run()
    {
        string second = TempFolder.Make();
        try
        {
            ContentStore b = ContentStore.Open(second);
            Assert.True(b.Generated);
            Assert.Equal(_content.Hashes, Hashes(Path.Combine(b.Root, "content")));
            // No "building-*" folder may be left in the store once Open has returned.
            Assert.Empty(Directory.GetDirectories(b.Root, "building-*"));
        }
        finally
        {
            TempFolder.Delete(second);
        }
    }

    // The address of the first kit's picture in a catalogue file: it names the HTTP server of the run that wrote it.
    static string FirstPicture(string inCatalogue)
    {
        // Opened read-only and without pooling, so that reading neither changes a running
        // instance's catalogue nor keeps the file open when that instance later deletes it.
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = inCatalogue, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT Image_url FROM Kit LIMIT 1";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Follows two instances through start and stop on one folder. Each catalogue must name its own
    /// HTTP server, and stopping one instance must leave the other's catalogue readable.
    /// </summary>
    [Fact]
    public void Two_instances_on_one_data_folder_each_keep_a_catalogue_of_their_own_and_a_killed_ones_is_removed()
    {
        string data = _content.CopyInto();
        try
        {
            // What a killed instance leaves: its catalogue, the temporary file of a write, its lock (no longer held).
            string store = Path.Combine(data, ContentStore.FOLDER);
            Directory.CreateDirectory(store);
            // The three "999" files belong together as one dead instance's set. No process holds
            // the lock file, which sets them apart from the files of a running instance.
            string[] abandoned = ["Catalogue-999-0a0b0c0d.sqlite", "Catalogue-999-0a0b0c0d.sqlite.tmp-999", "Catalogue-999-0a0b0c0d.lock", "Catalogue.sqlite"];
            foreach (string name in abandoned)
                File.WriteAllText(Path.Combine(store, name), "left");

            using EmbeddedDefault first = EmbeddedDefault.Start(data);
            using EmbeddedDefault second = EmbeddedDefault.Start(data);

            Assert.NotEqual(first.CatalogueFile, second.CatalogueFile);
            Assert.StartsWith(first.HttpAddress, FirstPicture(first.CatalogueFile), StringComparison.Ordinal);
            Assert.StartsWith(second.HttpAddress, FirstPicture(second.CatalogueFile), StringComparison.Ordinal);
            Assert.All(abandoned, name => Assert.False(File.Exists(Path.Combine(store, name)), name));

            // Disposed by hand to look at the folder in between. The using declarations dispose
            // both instances again at the end of the try block, so Dispose has to accept a second
            // call.
            second.Dispose();

            Assert.False(File.Exists(second.CatalogueFile));
            Assert.StartsWith(first.HttpAddress, FirstPicture(first.CatalogueFile), StringComparison.Ordinal);
            first.Dispose();
            // The pattern also matches lock and temporary files, so each instance must clear away
            // all of its own, not just the database.
            Assert.Empty(Directory.GetFiles(store, "Catalogue*"));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// CopyInto keeps the write times, so an unchanged time on one package, together with Generated
    /// being false, shows that the content was not written again.
    /// </summary>
    [Fact]
    public void Content_of_this_build_is_reused_as_it_is()
    {
        string data = _content.CopyInto();
        try
        {
            string package = Path.Combine(data, ContentStore.FOLDER, "content", "ftp", "en", "K1_D1_en.zip");
            DateTime written = File.GetLastWriteTimeUtc(package);

            ContentStore again = ContentStore.Open(data);

            Assert.False(again.Generated);
            Assert.Equal(written, File.GetLastWriteTimeUtc(package));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// The two cases need different checks. With "stamp" all packages are present but the stamp
    /// text is wrong; with "package" the stamp still matches and only a file is missing, so
    /// comparing the stamp alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("stamp")]   // left by a build that drew differently
    [InlineData("package")] // a file removed by hand
    public void Content_that_does_not_match_this_build_is_made_again(string inSpoiled)
    {
        string data = _content.CopyInto();
        try
        {
            string content = Path.Combine(data, ContentStore.FOLDER, "content");
            string package = Path.Combine(content, "ftp", "en", "K1_D1_en.zip");
            if (inSpoiled == "stamp")
                File.WriteAllText(Path.Combine(content, "content.stamp"), "older drawings");
            else
                File.Delete(package);

            ContentStore replaced = ContentStore.Open(data);

            Assert.True(replaced.Generated);
            Assert.True(File.Exists(package));
            // The stamp lies inside the content folder and is hashed with the rest, so this also
            // proves that the spoiled stamp was replaced.
            Assert.Equal(_content.Hashes, Hashes(content));
            Assert.Empty(Directory.GetDirectories(replaced.Root, "building-*"));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// Keys are paths relative to the folder, which lets content in two different data folders be
    /// compared directly. A missing, added or changed file makes the dictionaries differ.
    /// </summary>
    internal static Dictionary<string, string> Hashes(string inFolder) =>
        Directory.GetFiles(inFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(inFolder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}

/// <summary>The embedded content generated once for a test class, and copied into fresh data folders.</summary>
public sealed class GeneratedContent : IDisposable
{
    /// <summary>
    /// The master copy. Tests only get duplicates of it through CopyInto, so spoiling or deleting
    /// files in one test cannot reach the next.
    /// </summary>
    readonly string _data = TempFolder.Make();

    /// <summary>
    /// The folder is new, so Open has to generate the content here, once, before the first test of
    /// the class.
    /// </summary>
    public GeneratedContent()
    {
        ContentStore store = ContentStore.Open(_data);
        Hashes = DemoLifetimeTests.Hashes(Path.Combine(store.Root, "content"));
    }

    /// <summary>The content's files and their hashes, by path inside the content folder.</summary>
    public IReadOnlyDictionary<string, string> Hashes { get; }

    /// <summary>A fresh data folder holding a copy of the content, as an earlier run of this build leaves it.</summary>
    public string CopyInto()
    {
        // The caller owns this folder and has to delete it.
        string data = TempFolder.Make();
        string from = Path.Combine(_data, ContentStore.FOLDER);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(data, ContentStore.FOLDER, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
            // Carries over the write time, so that the copy looks like content left by an earlier
            // run and not like files just made.
            File.SetLastWriteTimeUtc(to, File.GetLastWriteTimeUtc(file));
        }
        return data;
    }

    /// <summary>
    /// xUnit calls this after the last test of the class, when no copy is needed any more.
    /// </summary>
    public void Dispose() => TempFolder.Delete(_data);
}
