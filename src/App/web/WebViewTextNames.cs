namespace App;

/// <summary>Names of the authored texts of the web view screen and the maker's page buttons.</summary>
public static class WebViewTextNames
{
    public const string UNAVAILABLE = "webUnavailable";
    public const string OPEN_OUTSIDE = "webOpenOutside";
    public const string OFFLINE_TITLE = "webOfflineTitle";
    public const string UNSUPPORTED_TITLE = "webUnsupportedTitle";
    public const string WEBSITE = "aboutWebsite";
    public const string FACEBOOK = "aboutFacebook";
    public const string STORE = "aboutStore";
    public const string MORE_APPS = "aboutMoreApps";
}
