using App;
using App.Tests.Delivery;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// The app's start-up with passwords given every way the deployment allows (the settings file, the
/// environment, and written inside addresses), then a refresh, a kit opened and a download tried:
/// no password shows in any log line (kept, on the console or in the log file) or on the screen.
/// </summary>
[Collection("App statics")]
public sealed class SecretsTests
{
    static readonly string[] Secrets =
    [
        "file-db-secret-7Q1", "file-ftp-secret-3X2", "env-db-secret-4M3", "env-ftp-secret-8P4",
        "address-ftp-secret-9Z5", "address-db-secret-2K6", "address-web-secret-5W7",
    ];

    static readonly Dictionary<string, string> Environment = new()
    {
        ["KITCOMPANION_DB_PASSWORD"] = "env-db-secret-4M3",
        ["KITCOMPANION_FTP_PASSWORD"] = "env-ftp-secret-8P4",
        ["KITCOMPANION_FTP_ADDRESS"] = "ftp://kits:address-ftp-secret-9Z5@127.0.0.1:1",
        ["KITCOMPANION_DB_SERVER"] = "tcp://reader:address-db-secret-2K6@127.0.0.1,1",
    };

    [Fact]
    public void Passwords_given_in_the_file_the_environment_and_addresses_reach_no_log_line_and_no_screen()
    {
        var console = new StringWriter();
        TextWriter oldOut = Console.Out, oldError = Console.Error;
        var oldEnvironment = Environment.Keys.ToDictionary(k => k, k => System.Environment.GetEnvironmentVariable(k));
        ScreensScope? scope = null;
        try
        {
            Console.SetOut(console);
            Console.SetError(console);
            foreach (var (name, value) in Environment)
                System.Environment.SetEnvironmentVariable(name, value);
            scope = new ScreensScope(inBeforeStart: data =>
            {
                Platform.Log.WriteToConsole = true;
                string file = Path.Combine(data, DeploymentSettings.FILE_NAME);
                File.WriteAllText(file, """
                    {
                      "Database": { "Provider": "SqlServer", "Server": "db.invalid,1433", "Database": "Kits", "User": "reader", "Password": "file-db-secret-7Q1" },
                      "Ftp": { "Address": "ftp://files.invalid:21", "User": "kits", "Password": "file-ftp-secret-3X2" },
                      "Web": { "Website": "https://maker:address-web-secret-5W7@127.0.0.1:1/" }
                    }
                    """);
                // Readable by others on purpose: the warning about it must not show the password either.
                JSONManager.FILE_PATH = data;
                JSONManager.OverwriteJSON(new[] { new KitInfo { ID = "K1", Name = "Robot arm" } }, Constants.JSON_KITINFO);
                JSONManager.OverwriteJSON(new[] { new DocumentInfo { ID = "K1_D1", ParentKitID = "K1", Name = "Parts list", NumberOfPages = 1 } },
                    Constants.JSON_DOCUMENTINFO);
                // Offline, the document list is made from the page folders on the device.
                Directory.CreateDirectory(Path.Combine(data, "K1_D1_zh"));
            });
            scope.Launch();
            scope.OpenKit("K1");
            DocumentInfoDisplay card = scope.Card("K1_D1");
            scope.Documents.DownloadDocument(card.documentInfo!, card);
            scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the download attempt has ended");
            scope.Step();

            var seen = new List<string>();
            seen.AddRange(scope.Log.Lines.Select(l => l.Text));
            seen.AddRange(scope.Host.Draw().Texts);
            string logFile = Path.Combine(scope.DataPath, Services.LOG_FILE_NAME);
            if (File.Exists(logFile)) seen.Add(File.ReadAllText(logFile));
            seen.Add(console.ToString());

            // The start-up did read and use them: the settings line is there, and the FTP address was refused for its login.
            Assert.Contains(seen, l => l.StartsWith("Deployment settings:", StringComparison.Ordinal) && l.Contains("ftp://kits:***@127.0.0.1:1"));
            Assert.Contains(seen, l => l.Contains("must not carry a login", StringComparison.Ordinal));
            foreach (string secret in Secrets)
                Assert.DoesNotContain(seen, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
            foreach (var (name, value) in oldEnvironment)
                System.Environment.SetEnvironmentVariable(name, value);
            scope?.Dispose();
        }
    }
}
