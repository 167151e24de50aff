using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The program itself started with passwords in its settings file, in its environment and inside
/// addresses: none of them reaches its console output or its log file.
/// </summary>
[Collection(WindowCollection.Name)]
public class SecretsWindowTests
{
    static readonly string[] Secrets = ["file-db-secret-7Q1", "env-ftp-secret-8P4", "address-ftp-secret-9Z5", "address-web-secret-5W7"];

    [Fact]
    public async Task Passwords_given_every_way_reach_neither_the_console_nor_the_log_file()
    {
        string folder = Directory.CreateTempSubdirectory("secrets-window-").FullName;
        try
        {
            string data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "DeploymentSettings.json"), """
                {
                  "Database": { "Provider": "SqlServer", "Server": "127.0.0.1,1", "Database": "Kits", "User": "reader", "Password": "file-db-secret-7Q1" },
                  "Web": { "Website": "https://maker:address-web-secret-5W7@127.0.0.1:1/" }
                }
                """);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KitCompanion.dll"), "--data-dir", data,
                         "--screenshot", Path.Combine(folder, "shot.png"), "--seconds", "3" })
                psi.ArgumentList.Add(a);
            psi.Environment["KITCOMPANION_FTP_ADDRESS"] = "ftp://kits:address-ftp-secret-9Z5@127.0.0.1:1";
            psi.Environment["KITCOMPANION_FTP_USER"] = "kits";
            psi.Environment["KITCOMPANION_FTP_PASSWORD"] = "env-ftp-secret-8P4";
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The app did not close after its screenshot."); }
            output += await stderr;
            string log = File.ReadAllText(Path.Combine(data, "app.log"));

            Assert.Contains("ftp://kits:***@127.0.0.1:1", log);
            foreach (string secret in Secrets)
            {
                Assert.DoesNotContain(secret, output);
                Assert.DoesNotContain(secret, log);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
