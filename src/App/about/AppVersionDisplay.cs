using Engine;

namespace App;

/// <summary>Shows the app's version ("v1.2.0") and the engine's version with the platform's API level ("u1.0.0/33").</summary>
public class AppVersionDisplay : Component
{
    public Text? _appVersionText;
    public Text? _engineVersionText;

    protected override void Start() => UpdateVersionDisplay();

    public void UpdateVersionDisplay()
    {
        var application = World.Services.Application;
        if (_appVersionText != null) _appVersionText.Content = "v" + application.Version;
        if (_engineVersionText != null)
        {
            _engineVersionText.Content = "u" + application.EngineVersion + "/"
                + OrvUtils.GetAndroidSDKLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
