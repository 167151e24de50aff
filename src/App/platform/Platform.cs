using Engine;

namespace App;

/// <summary>
/// The platform services as the app's process-wide classes reach them: the log, the preferences and
/// the data folder of the running world. The host (or a test) hands them in at start.
/// </summary>
public static class Platform
{
    static Services? _services;

    /// <summary>Points the app at a world's services.</summary>
    public static void Use(Services services)
    {
        _services = services;
        // No line of the log shows a password: neither a known secret nor one written inside an address.
        services.Log.TextFilter = SecretMask.Apply;
    }

    public static Services Services => _services ?? throw new InvalidOperationException("The app's platform services are not set; call Platform.Use first.");

    public static bool IsReady => _services != null;

    public static Log Log => Services.Log;
    public static Preferences Preferences => Services.Preferences;

    /// <summary>The app's data folder, without a trailing separator.</summary>
    public static string DataPath => Services.Folders.DataPath;

    /// <summary>The packaged read-only assets folder.</summary>
    public static string AssetsPath => Services.Folders.AssetsPath;
}
