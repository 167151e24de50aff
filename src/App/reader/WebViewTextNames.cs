namespace App;

/// <summary>Names of the authored texts of the web view screen and the maker's page buttons.</summary>
public static class WebViewTextNames
{
    public const string Unavailable = "webUnavailable";
    public const string OpenOutside = "webOpenOutside";
    public const string Website = "aboutWebsite";
    public const string Facebook = "aboutFacebook";
    public const string Store = "aboutStore";
    public const string MoreApps = "aboutMoreApps";
}
