using Engine;

namespace App;

/// <summary>Opens the maker's developer page in the platform's app store, outside the app.</summary>
public class URLButton : Component
{
    /// <summary>Names of the two store addresses among the deployment's web addresses.</summary>
    public const string APPLE_STORE_SETTING = "DeveloperAppStore";
    public const string ANDROID_STORE_SETTING = "DeveloperGooglePlay";

    Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        OrvUtils.CheckAssign(_button, nameof(_button));
    }

    protected override void Start() => _button?.OnClick.AddListener(OpenURL);

    /// <summary>On iOS the Apple app store's page, on Android the Android store's; elsewhere nothing.</summary>
    public void OpenURL()
    {
        string platform = World.Services.Application.Platform;
        string setting = platform switch
        {
            "iOS" => APPLE_STORE_SETTING,
            "Android" => ANDROID_STORE_SETTING,
            _ => "",
        };
        if (setting.Length == 0) return;
        string address = DeploymentSettings.Current.GetWebAddress(setting);
        if (address.Length == 0)
        {
            Log.Info("URL is not entered");
            return;
        }
        World.Services.Application.OpenUrl(address);
    }
}
