namespace App;

/// <summary>Names of the authored texts the overlays show.</summary>
public static class UITextNames
{
    public const string POPUP_CONFIRM = "popupConfirm";
    public const string POPUP_RETURN = "popupReturn";
    public const string LOADING_TITLE = "loadingTitle";
    public const string LOADING_DESCRIPTION = "loadingDescription";
}
