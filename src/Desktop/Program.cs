using Engine;

namespace Desktop;

/// <summary>Entry point of the desktop host: reads the options, opens the window and runs until it closes.</summary>
public static class Program
{
    public const string APP_NAME = "KitCompanion";

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (error != null)
        {
            if (error.Length > 0) Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return error.Length > 0 ? 2 : 0;
        }
        var dataDir = options.DataDir ?? AppFolders.DefaultDataPath(APP_NAME);
        Services services;
        try
        {
            services = new Services(dataDir, Path.Combine(AppContext.BaseDirectory, "assets"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder {dataDir} cannot be used: {e.Message}");
            return 2;
        }
        services.Application.UrlOpener = url => UrlLauncher.Open(url, services.Log);
        App.Platform.Use(services);
        // Pages open in a headless chromium drawn inside the window (the text view when there is no browser).
        App.WebView.CreateEmbeddedWebView = go => (Browser.BrowserWebView)go.AddComponent(new Browser.BrowserWebView { BrowserSetting = App.DeploymentSettings.Current.BrowserPath });
        // With no database and no FTP server in the deployment settings, the embedded default serves the app until exit.
        using var embeddedDefault = Demo.EmbeddedDefaultStartup.Apply(options.Offline, services.Folders.DataPath);
        using var host = new DesktopHost(options, services, world => Startup.Compose(world, options));
        host.Run();
        var stats = host.Stats;
        Console.WriteLine(FormattableString.Invariant(
            $"Drew {host.FramesDrawn} frames in {stats.Span:0.000} s: {(stats.Span > 0 ? (stats.Frames - 1) / stats.Span : 0):0.0} frames a second, {stats.RateAfter(1.0):0.0} after the first second (target {services.Application.TargetFrameRate})."));
        if (host.SavedScreenshot != null) Console.WriteLine("Screenshot: " + host.SavedScreenshot);
        return host.ScreenshotError == null ? 0 : 1;
    }
}
