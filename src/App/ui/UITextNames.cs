namespace App;

/// <summary>Names of the authored texts the overlays show.</summary>
public static class UITextNames
{
    public const string PopupConfirm = "popupConfirm";
    public const string PopupReturn = "popupReturn";
    public const string LoadingTitle = "loadingTitle";
    public const string LoadingDescription = "loadingDescription";
}
