using System.Text.RegularExpressions;
using App;
using Engine;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class DeploymentSettingsTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static readonly Dictionary<string, string> s_noEnvironment = new();

    string SettingsFile => Path.Combine(_scope.DataPath, DeploymentSettings.FILE_NAME);

    void WriteSettings(string inJson, UnixFileMode inMode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        File.WriteAllText(SettingsFile, inJson);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(SettingsFile, inMode);
    }

    [Fact]
    public void Nothing_given_means_the_embedded_SQLite_default_in_the_data_folder()
    {
        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, s_noEnvironment);

        Assert.False(settings.IsGiven);
        Assert.Equal(DatabaseProvider.Sqlite, settings.Database.Provider);
        Assert.Equal(Path.Combine(_scope.DataPath, DatabaseSettings.DEFAULT_SQLITE_FILE), settings.Database.SqliteFile);
        Assert.Equal("", settings.Ftp.Address);
        Assert.True(settings.Ftp.Password.IsEmpty);
        Assert.Equal("fallback", settings.GetWebAddress("Website", "fallback"));
    }

    [Fact]
    public void File_settings_are_read_and_environment_wins_setting_by_setting()
    {
        WriteSettings("""
            {
              // the catalogue server
              "Database": { "Server": "db.internal,1433", "Database": "Catalogue", "User": "reader", "Password": "file-pass", "TrustServerCertificate": true },
              "Ftp": { "Address": "ftp://127.0.0.1:2121/", "User": "kits", "Password": "ftp-pass", "UseFtps": "on" },
              "Web": { "Website": "https://maker.example/", "Store": "https://store.example/" },
            }
            """);
        var environment = new Dictionary<string, string>
        {
            ["KITCOMPANION_DB_PASSWORD"] = "env-pass",
            ["KITCOMPANION_FTP_USE_FTPS"] = "false",
            ["KITCOMPANION_WEB_STORE"] = "https://other-store.example/",
            ["OTHER_DB_SERVER"] = "ignored",
        };

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, environment);

        Assert.True(settings.IsGiven);
        Assert.Equal(SettingsFile, settings.SourceFile);
        DatabaseSettings db = settings.Database;
        Assert.Equal((DatabaseProvider.SqlServer, "db.internal,1433", "Catalogue", "reader", "env-pass", true, true),
            (db.Provider, db.Server, db.Database, db.User, db.Password.Reveal(), db.Encrypt, db.TrustServerCertificate));
        Assert.Null(db.Problem());
        FtpSettings ftp = settings.Ftp;
        Assert.Equal(("ftp://127.0.0.1:2121", "kits", "ftp-pass", false), (ftp.Address, ftp.User, ftp.Password.Reveal(), ftp.UseFtps));
        Assert.Equal("https://maker.example/", settings.GetWebAddress("website"));
        Assert.Equal("https://other-store.example/", settings.GetWebAddress("Store"));
        Assert.Empty(_scope.Lines(LogLevel.Warning));
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void Every_documented_environment_variable_sets_its_setting()
    {
        var environment = new Dictionary<string, string>
        {
            ["KITCOMPANION_DB_PROVIDER"] = "SqlServer",
            ["KITCOMPANION_DB_SERVER"] = "db,1433",
            ["KITCOMPANION_DB_NAME"] = "Kits",
            ["KITCOMPANION_DB_USER"] = "reader",
            ["KITCOMPANION_DB_PASSWORD"] = "p1",
            ["KITCOMPANION_DB_ENCRYPT"] = "off",
            ["KITCOMPANION_DB_TRUST_SERVER_CERTIFICATE"] = "yes",
            ["KITCOMPANION_DB_SQLITE_FILE"] = "other.sqlite",
            ["KITCOMPANION_FTP_ADDRESS"] = "ftp://files:21",
            ["KITCOMPANION_FTP_USER"] = "kits",
            ["KITCOMPANION_FTP_PASSWORD"] = "p2",
            ["KITCOMPANION_FTP_USE_FTPS"] = "1",
            ["KITCOMPANION_WEB_PRIVACY_POLICY"] = "https://privacy.example/",
            ["KITCOMPANION_SCREENS"] = "zh",
        };

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, environment);

        DatabaseSettings db = settings.Database;
        Assert.Equal((DatabaseProvider.SqlServer, "db,1433", "Kits", "reader", "p1", false, true, Path.Combine(_scope.DataPath, "other.sqlite")),
            (db.Provider, db.Server, db.Database, db.User, db.Password.Reveal(), db.Encrypt, db.TrustServerCertificate, db.SqliteFile));
        FtpSettings ftp = settings.Ftp;
        Assert.Equal(("ftp://files:21", "kits", "p2", true), (ftp.Address, ftp.User, ftp.Password.Reveal(), ftp.UseFtps));
        Assert.Equal("https://privacy.example/", settings.GetWebAddress("PRIVACY_POLICY"));
        Assert.Single(settings.Web);
        Assert.Null(settings.SourceFile);
        Assert.Empty(_scope.Lines(LogLevel.Warning));
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    /// <summary>Every (file key, environment variable) pair of the README's settings table.</summary>
    public static TheoryData<string, string> DocumentedSettings()
    {
        string folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "README.md")) || !File.Exists(Path.Combine(folder, "KitCompanion.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
        var pairs = new TheoryData<string, string>();
        foreach (string line in File.ReadLines(Path.Combine(folder, "README.md")).Where(l => l.StartsWith("| ", StringComparison.Ordinal) && l.Contains("`KITCOMPANION_", StringComparison.Ordinal)))
        {
            string[] cells = line.Split('|');
            var keys = Regex.Matches(cells[1], @"\b([A-Z][a-z]+)\.([A-Z]\w*)").Select(m => m.Groups[1].Value + ":" + m.Groups[2].Value).ToList();
            var names = Regex.Matches(cells[2], @"`KITCOMPANION_(\w+)`").Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(keys.Count, names.Count);
            for (int i = 0; i < keys.Count; i++)
                pairs.Add(keys[i], names[i]);
        }
        return pairs;
    }

    [Theory]
    [MemberData(nameof(DocumentedSettings))]
    public void Each_documented_setting_reads_the_same_from_its_file_key_and_its_environment_variable(string inKey, string inName)
    {
        Assert.Equal(inName, SettingValues.EnvironmentName(inKey));
        var fromEnvironment = SettingValues.Read(null, new Dictionary<string, string> { [DeploymentSettings.ENVIRONMENT_PREFIX + inName] = "given" });
        Assert.Equal("given", fromEnvironment.Text(inKey));
    }

    [Fact]
    public void Passwords_never_reach_the_log_or_the_text_form()
    {
        WriteSettings("""{ "Database": { "Provider": "SqlServer", "Server": "s", "Database": "d", "User": "u", "Password": "db-secret-1" }, "Ftp": { "Password": "ftp-secret-2" } }""");
        DeploymentSettings settings = DeploymentSettings.Current;

        string text = settings + " " + settings.Database + " " + settings.Ftp + " " + $"{settings.Database.Password}";
        Assert.Contains("(hidden)", text);
        Assert.DoesNotContain("secret", text);
        Assert.Contains(_scope.Log.Lines, l => l.Text.StartsWith("Deployment settings:", StringComparison.Ordinal));
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains("secret"));
        Assert.Equal("db-secret-1", settings.Database.Password.Reveal());
    }

    [Fact]
    public void Settings_file_with_a_password_that_others_can_read_is_warned_about()
    {
        if (OperatingSystem.IsWindows())
            return;
        WriteSettings("""{ "Ftp": { "Password": "p" } }""", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        DeploymentSettings.Load(_scope.DataPath, s_noEnvironment);

        Assert.Contains("can be read by other users", Assert.Single(_scope.Lines(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("""{ "Database": { "Provider": "Oracle" } }""", "unknown database provider")]
    [InlineData("""{ "Ftp": { "UseFtps": "maybe" } }""", "FTP_USE_FTPS is \"maybe\"")]
    [InlineData("""{ "Database": { "Password": "pw=Kite!7", """, "is not valid JSON")]
    [InlineData("""[ 1, 2 ]""", "is not a JSON object")]
    [InlineData("""{ "Database": { "ConnectTimeout": 0 } }""", "DB_CONNECT_TIMEOUT is \"0\", not a whole number from 1 to 86400 (Database.ConnectTimeout, KITCOMPANION_DB_CONNECT_TIMEOUT); using 5")]
    [InlineData("""{ "Database": { "CommandTimeout": "soon" } }""", "DB_COMMAND_TIMEOUT is \"soon\"")]
    public void Bad_settings_are_logged_and_keep_their_defaults(string inJson, string inError)
    {
        WriteSettings(inJson);

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, s_noEnvironment);

        Assert.Contains(inError, Assert.Single(_scope.Lines(LogLevel.Error)));
        Assert.Equal(DatabaseProvider.Sqlite, settings.Database.Provider);
        Assert.False(settings.Ftp.UseFtps);
        // The password of the damaged file never reaches the log (a text no folder name of the test holds).
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains("pw=Kite!7"));
    }

    [Fact]
    public void The_database_certificate_and_timeouts_come_from_the_file_or_the_environment()
    {
        WriteSettings("""{ "Database": { "Server": "db,1433", "ServerCertificate": "certs/db.cer", "ConnectTimeout": 2, "CommandTimeout": 9 } }""");
        var environment = new Dictionary<string, string>
        {
            ["KITCOMPANION_DB_HOST_NAME_IN_CERTIFICATE"] = "db.example.org",
            ["KITCOMPANION_DB_COMMAND_TIMEOUT"] = "12",
        };

        DatabaseSettings db = DeploymentSettings.Load(_scope.DataPath, environment).Database;

        Assert.Equal((Path.Combine(_scope.DataPath, "certs", "db.cer"), "db.example.org", 2, 12),
            (db.ServerCertificate, db.HostNameInCertificate, db.ConnectTimeout, db.CommandTimeout));
        var built = new Microsoft.Data.SqlClient.SqlConnectionStringBuilder(CatalogueDatabase.CreateConnection(db with { User = "u" }, db.ConnectTimeout).ConnectionString);
        Assert.Equal((db.ServerCertificate, "db.example.org", 2), (built.ServerCertificate, built.HostNameInCertificate, built.ConnectTimeout));
        Assert.Equal((5, 5), (new DatabaseSettings().ConnectTimeout, new DatabaseSettings().CommandTimeout));
    }

    [Fact]
    public void Unknown_settings_are_warned_about_and_a_relative_SQLite_file_lies_in_the_data_folder()
    {
        WriteSettings("""{ "Database": { "SqliteFile": "demo/catalogue.db", "Colour": "blue" } }""");

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, s_noEnvironment);

        Assert.Equal(Path.Combine(_scope.DataPath, "demo", "catalogue.db"), settings.Database.SqliteFile);
        Assert.Contains("Database.Colour", Assert.Single(_scope.Lines(LogLevel.Warning)));
    }

    [Fact]
    public void The_catalogue_client_uses_the_settings_of_the_run()
    {
        string file = Path.Combine(_scope.DataPath, "chosen.sqlite");
        TestCatalogue.Create(file, [new TestCatalogue.Kit("K1", "One", "一", "", "")], []);
        DBConnectionManager.ResetForTests();
        DeploymentSettings.Use(DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string> { ["KITCOMPANION_DB_SQLITE_FILE"] = file }));

        Assert.Equal(["K1"], DBConnectionManager.RefreshKitInfoFromDB().Select(k => k.ID));
        Assert.Equal(file, DBConnectionManager.Settings.SqliteFile);
    }

    [Fact]
    public void Delivery_limits_have_defaults_and_come_from_the_file_and_the_environment()
    {
        Assert.Equal((30d, 400_000_000L, 50_000_000L),
            (DeploymentSettings.Load(_scope.DataPath, s_noEnvironment).Delivery is var d ? (d.StallSeconds, d.MaxEntryBytes, d.FreeSpaceMarginBytes) : default));

        WriteSettings("""{ "Delivery": { "StallSeconds": 1.5, "MaxEntryMegabytes": 80, "FreeSpaceMarginMegabytes": "abc" } }""");
        var environment = new Dictionary<string, string> { ["KITCOMPANION_DELIVERY_MAX_ENTRY_MEGABYTES"] = "120" };
        DeliverySettings delivery = DeploymentSettings.Load(_scope.DataPath, environment).Delivery;

        Assert.Equal((1.5, 120_000_000L, DeliverySettings.DEFAULT_FREE_SPACE_MARGIN_BYTES), (delivery.StallSeconds, delivery.MaxEntryBytes, delivery.FreeSpaceMarginBytes));
        Assert.Contains(_scope.Lines(LogLevel.Error), e => e.Contains("DELIVERY_FREE_SPACE_MARGIN_MEGABYTES", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, null, DeliverySettings.DEFAULT_MAX_ENTRIES, false)]
    [InlineData("200", null, 200, false)]
    [InlineData("200", "300", 300, false)]
    [InlineData("0", null, DeliverySettings.DEFAULT_MAX_ENTRIES, true)]
    [InlineData("many", null, DeliverySettings.DEFAULT_MAX_ENTRIES, true)]
    public void The_entry_limit_of_a_package_is_a_delivery_setting(string? inFile, string? inEnvironment, int inLimit, bool inRefused)
    {
        if (inFile != null)
            WriteSettings("{ \"Delivery\": { \"MaxEntries\": \"" + inFile + "\" } }");
        var environment = new Dictionary<string, string>();
        if (inEnvironment != null)
            environment["KITCOMPANION_DELIVERY_MAX_ENTRIES"] = inEnvironment;

        Assert.Equal(inLimit, DeploymentSettings.Load(_scope.DataPath, environment).Delivery.MaxEntries);
        Assert.Equal(inRefused, _scope.Lines(LogLevel.Error).Any(e => e.Contains("DELIVERY_MAX_ENTRIES", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("ftp://user:pa55word@host:21/en/x.zip", "ftp://user:***@host:21/en/x.zip")]
    [InlineData("failed: https://a:b@example.org/ and ftp://c:d@h/", "failed: https://a:***@example.org/ and ftp://c:***@h/")]
    [InlineData("ftp://user@host/", "ftp://user@host/")]
    [InlineData("ftp://host:21/", "ftp://host:21/")]
    [InlineData("Server=db;User ID=u;Password=hunter22;Encrypt=true", "Server=db;User ID=u;Password=***;Encrypt=true")]
    public void A_password_written_inside_an_address_is_masked(string inText, string inShown)
    {
        Assert.Equal(inShown, SecretMask.Address(inText));
    }

    [Fact]
    public void A_password_after_a_megabyte_of_letters_is_still_masked_and_the_letters_kept()
    {
        // A long run of letters is what a scheme is made of: it must neither hide the login after it nor be changed.
        string letters = new('a', 1024 * 1024);
        SecretMask.Remember("remembered-secret");

        string masked = SecretMask.Apply(letters + " ftp://user:pa55word@host/ " + letters + " Password=hunter22 remembered-secret");

        Assert.Equal(letters + " ftp://user:***@host/ " + letters + " Password=*** ***", masked);
    }
}
