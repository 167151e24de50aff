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
}
