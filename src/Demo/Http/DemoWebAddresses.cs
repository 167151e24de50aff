namespace Demo;

/// <summary>The web addresses of the embedded content below the loopback HTTP server's base address.</summary>
public sealed class DemoWebAddresses
{
    /// <param name="inBaseAddress">The server's base address with a trailing "/", e.g. "http://127.0.0.1:40123/".</param>
    public DemoWebAddresses(string inBaseAddress)
    {
        BaseAddress = inBaseAddress.EndsWith('/') ? inBaseAddress : inBaseAddress + "/";
    }

    public string BaseAddress { get; }

    public const string KIT_PICTURE_FOLDER = "kits/";
    public const string VIDEO_FOLDER = "video/";
    public const string SURVEY_FOLDER = "survey/";

    public string KitPicture(DemoKit inKit) => BaseAddress + KIT_PICTURE_FOLDER + inKit.ID + ".png";

    public string KitVideo(DemoKit inKit) => BaseAddress + VIDEO_FOLDER + inKit.ID + ".html";

    public string Survey(DemoDocument inDocument) => BaseAddress + SURVEY_FOLDER + inDocument.ID + ".html";

    /// <summary>The maker's web site of the embedded default: a page listing the kits.</summary>
    public string Website => BaseAddress;

    public const string MAKER_FOLDER = "maker/";

    /// <summary>The maker's social page, and its store pages (the app's own, and the developer's list of apps), as loopback pages.</summary>
    public string Facebook => BaseAddress + MAKER_FOLDER + "social.html";
    public string AppStore => BaseAddress + MAKER_FOLDER + "store-apple.html";
    public string GooglePlay => BaseAddress + MAKER_FOLDER + "store-android.html";
    public string DeveloperAppStore => BaseAddress + MAKER_FOLDER + "developer-apple.html";
    public string DeveloperGooglePlay => BaseAddress + MAKER_FOLDER + "developer-android.html";

    /// <summary>Where the survey form posts its answers.</summary>
    public string SurveyThanks => BaseAddress + SURVEY_FOLDER + "thanks.html";
}
