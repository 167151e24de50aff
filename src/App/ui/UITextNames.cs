namespace App;

/// <summary>Names of the authored texts the overlays and the interface showcase show.</summary>
public static class UITextNames
{
    public const string PopupConfirm = "popupConfirm";
    public const string PopupReturn = "popupReturn";
    public const string LoadingTitle = "loadingTitle";
    public const string LoadingDescription = "loadingDescription";

    public const string ShowcaseTitle = "showcaseTitle";
    public const string ShowcaseTitleAlt = "showcaseTitleAlt";
    public const string ShowcaseIntro = "showcaseIntro";
    public const string ShowcaseAsk = "showcaseAsk";
    public const string ShowcaseNotify = "showcaseNotify";
    public const string ShowcaseLoad = "showcaseLoad";
    public const string ShowcaseToggle = "showcaseToggle";
    public const string ShowcaseLanguage = "showcaseLanguage";
    public const string ShowcasePopupTitle = "showcasePopupTitle";
    public const string ShowcasePopupBody = "showcasePopupBody";
    public const string ShowcaseNote1 = "showcaseNote1";
    public const string ShowcaseNote2 = "showcaseNote2";
    public const string ShowcaseNote3 = "showcaseNote3";
    public const string ShowcaseConfirmed = "showcaseConfirmed";
    public const string ShowcaseTagA = "showcaseTagA";
    public const string ShowcaseTagB = "showcaseTagB";
    public const string ShowcaseTagC = "showcaseTagC";
}
