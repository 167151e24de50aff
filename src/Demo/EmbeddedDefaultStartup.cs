using App;

namespace Demo;

/// <summary>
/// The app's start-up choice between the deployment's servers and the embedded default. With neither
/// a database nor an FTP server in the deployment settings, the embedded default is started and the
/// catalogue and delivery clients are pointed at it; settings that are given always win; the argument
/// <see cref="OFFLINE_ARGUMENT"/> starts nothing, so the offline behaviour can be seen.
/// </summary>
public static class EmbeddedDefaultStartup
{
    public const string OFFLINE_ARGUMENT = "--offline";

    /// <summary>The web address name of the maker's site in the deployment settings.</summary>
    public const string WEBSITE_SETTING = "Website";

    /// <summary>
    /// Decides, logs the decision and, when it is the embedded default, starts it and points the
    /// clients at it. Call once at start, after <c>Platform.Use</c>; dispose the result at exit (it is
    /// null when nothing was started). A failure to start is logged and leaves the app without servers.
    /// </summary>
    public static EmbeddedDefault? Apply(IReadOnlyList<string> arguments, string dataPath) =>
        Apply(arguments.Contains(OFFLINE_ARGUMENT), dataPath);

    /// <summary>As <see cref="Apply(IReadOnlyList{string}, string)"/>, with the offline choice already read from the command line.</summary>
    public static EmbeddedDefault? Apply(bool offline, string dataPath)
    {
        DeploymentSettings settings = DeploymentSettings.Current;
        if (offline)
        {
            Platform.Log.Info(settings.Database.IsGiven || settings.Ftp.IsGiven
                ? "Offline start (" + OFFLINE_ARGUMENT + "): the embedded default is not started; the deployment settings stay in use"
                : "Offline start (" + OFFLINE_ARGUMENT + "): the embedded default is not started and no server is set, so the app works from its local data");
            return null;
        }
        if (settings.Database.IsGiven || settings.Ftp.IsGiven)
        {
            if (!settings.Database.IsGiven)
                Platform.Log.Warning("The deployment settings give an FTP server but no database; the catalogue cannot be refreshed");
            if (!settings.Ftp.IsGiven)
                Platform.Log.Warning("The deployment settings give a database but no FTP server; documents cannot be downloaded");
            return null;
        }

        EmbeddedDefault demo;
        try
        {
            demo = EmbeddedDefault.Start(dataPath);
        }
        catch (Exception e)
        {
            Platform.Log.Error("The embedded default could not be started: " + e);
            return null;
        }
        // The survey's answers are kept by the server; the log shows that they arrived and which fields
        // they filled, not what the children wrote.
        demo.HttpServer.Posted += post => Platform.Log.Info("Embedded default: answers received at " + post.Summary());
        DeploymentSettings embedded = SettingsFor(demo, settings);
        DeploymentSettings.Use(embedded);
        DBConnectionManager.UseSettings(embedded.Database);
        Platform.Log.Info("No database and no FTP server in the deployment settings: the embedded default is in use (" + demo + ")");
        if (!CjkTypeface.CoversChinese)
        {
            Platform.Log.Warning("No font with Chinese letters was found through fontconfig, so the Chinese pages of the embedded "
                + "default show no Chinese text; install one (for example fonts-wqy-microhei) and start again");
        }
        return demo;
    }

    /// <summary>
    /// Deployment settings that point at a running embedded default: its SQLite catalogue, its FTP server
    /// and login, and the given web addresses (its loopback pages as the maker's site, social and store pages unless others are given).
    /// </summary>
    public static DeploymentSettings SettingsFor(EmbeddedDefault demo, DeploymentSettings? given = null)
    {
        var web = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [WEBSITE_SETTING] = demo.Web.Website,
            ["Facebook"] = demo.Web.Facebook,
            ["AppStore"] = demo.Web.AppStore,
            ["GooglePlay"] = demo.Web.GooglePlay,
            ["DeveloperAppStore"] = demo.Web.DeveloperAppStore,
            ["DeveloperGooglePlay"] = demo.Web.DeveloperGooglePlay,
        };
        if (given != null)
        {
            foreach (var pair in given.Web)
                web[pair.Key] = pair.Value;
        }
        return new DeploymentSettings(
            new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = demo.CatalogueFile },
            new FtpSettings { Address = demo.FtpAddress.TrimEnd('/'), User = demo.FtpUserName, Password = new Secret(demo.FtpPassword) },
            web, given?.Delivery);
    }
}
