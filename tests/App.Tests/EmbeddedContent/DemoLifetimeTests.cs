using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using Demo;

namespace App.Tests.EmbeddedContent;

/// <summary>Where the embedded default listens, when it stops, and how its content is made and reused.</summary>
public sealed class DemoLifetimeTests
{
    private static bool Accepts(IPAddress inAddress, int inPort)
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

    private static IEnumerable<IPAddress> OtherAddressesOfThisMachine() =>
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

    private static Dictionary<string, string> Hashes(string inFolder) =>
        Directory.GetFiles(inFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(inFolder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}
