using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using Demo;

namespace App.Tests.EmbeddedContent;

/// <summary>Where the embedded default listens, when it stops, and how its content is made and reused.</summary>
public sealed class DemoLifetimeTests
{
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

    static IEnumerable<IPAddress> OtherAddressesOfThisMachine() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => !IPAddress.IsLoopback(a) && a.AddressFamily == AddressFamily.InterNetwork);

    [Fact]
    public void Listens_on_loopback_only_and_stops_when_disposed()
    {
        string data = TempFolder.Make();
        try
        {
            EmbeddedDefault demo = EmbeddedDefault.Start(data);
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

    [Fact]
    public void Content_is_the_same_on_every_run_and_reused_until_its_fingerprint_changes()
    {
        string first = TempFolder.Make();
        string second = TempFolder.Make();
        try
        {
            ContentStore a = ContentStore.Open(first);
            ContentStore b = ContentStore.Open(second);
            Assert.True(a.Generated && b.Generated);
            Assert.Equal(Hashes(Path.Combine(a.Root, "content")), Hashes(Path.Combine(b.Root, "content")));

            string package = Path.Combine(a.PackageRoot, "en", "K1_D1_en.zip");
            DateTime written = File.GetLastWriteTimeUtc(package);
            ContentStore again = ContentStore.Open(first);
            Assert.False(again.Generated);
            Assert.Equal(written, File.GetLastWriteTimeUtc(package));

            // Content left by a build that drew differently, or missing a file, is made again.
            foreach (Action spoil in new Action[]
                     {
                         () => File.WriteAllText(Path.Combine(a.Root, "content", "content.stamp"), "older drawings"),
                         () => File.Delete(package),
                     })
            {
                spoil();
                ContentStore replaced = ContentStore.Open(first);
                Assert.True(replaced.Generated);
                Assert.True(File.Exists(package));
                Assert.Equal(Hashes(Path.Combine(b.Root, "content")), Hashes(Path.Combine(a.Root, "content")));
            }
            Assert.Empty(Directory.GetDirectories(a.Root, "building-*"));
        }
        finally
        {
            TempFolder.Delete(first);
            TempFolder.Delete(second);
        }
    }

    // The address of the first kit's picture in a catalogue file: it names the HTTP server of the run that wrote it.
    static string FirstPicture(string inCatalogue)
    {
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = inCatalogue, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT Image_url FROM Kit LIMIT 1";
        return (string)command.ExecuteScalar()!;
    }

    [Fact]
    public void Two_instances_on_one_data_folder_each_keep_a_catalogue_of_their_own_and_a_killed_ones_is_removed()
    {
        string data = TempFolder.Make();
        try
        {
            // What a killed instance leaves: its catalogue, the temporary file of a write, its lock (no longer held).
            string store = Path.Combine(data, ContentStore.FOLDER);
            Directory.CreateDirectory(store);
            string[] abandoned = ["Catalogue-999-0a0b0c0d.sqlite", "Catalogue-999-0a0b0c0d.sqlite.tmp-999", "Catalogue-999-0a0b0c0d.lock", "Catalogue.sqlite"];
            foreach (string name in abandoned)
                File.WriteAllText(Path.Combine(store, name), "left");

            using EmbeddedDefault first = EmbeddedDefault.Start(data);
            using EmbeddedDefault second = EmbeddedDefault.Start(data);

            Assert.NotEqual(first.CatalogueFile, second.CatalogueFile);
            Assert.StartsWith(first.HttpAddress, FirstPicture(first.CatalogueFile), StringComparison.Ordinal);
            Assert.StartsWith(second.HttpAddress, FirstPicture(second.CatalogueFile), StringComparison.Ordinal);
            Assert.All(abandoned, name => Assert.False(File.Exists(Path.Combine(store, name)), name));

            second.Dispose();

            Assert.False(File.Exists(second.CatalogueFile));
            Assert.StartsWith(first.HttpAddress, FirstPicture(first.CatalogueFile), StringComparison.Ordinal);
            first.Dispose();
            Assert.Empty(Directory.GetFiles(store, "Catalogue*"));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    static Dictionary<string, string> Hashes(string inFolder) =>
        Directory.GetFiles(inFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(inFolder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}
