namespace App;

/// <summary>
/// The app's process-wide state in one list: every class that keeps state beyond a world, with how it
/// goes back to the state at the start of a run. Tests reset it all at the start and end of each
/// test; a class that gains such state joins the list (a test fails until it does).
/// </summary>
static class ProcessState
{
    // In this order: the language and texts first, as the managers below read them.
    static readonly (Type Type, Action Reset)[] s_resets =
    [
        (typeof(LanguageData), LanguageData.ResetForTests),
        (typeof(LocalizedTexts), LocalizedTexts.ResetForTests),
        (typeof(LocalizedTextDisplay), LocalizedTextDisplay.ResetForTests),
        (typeof(DeploymentSettings), DeploymentSettings.ResetForTests),
        (typeof(DBConnectionManager), DBConnectionManager.ResetForTests),
        (typeof(JSONManager), JSONManager.ResetForTests),
        (typeof(DocumentManager), DocumentManager.ResetForTests),
        (typeof(PopupManager), PopupManager.ResetForTests),
        (typeof(ShortcutsPanel), ShortcutsPanel.ResetForTests),
        (typeof(NotificationManager), NotificationManager.ResetForTests),
        (typeof(LoadingManager), LoadingManager.ResetForTests),
        (typeof(DocumentUISpawner), DocumentUISpawner.ResetForTests),
        (typeof(UIRefreshControl), UIRefreshControl.ResetForTests),
        (typeof(WebView), WebView.ResetForTests),
        (typeof(ColorPicker), ColorPicker.ResetForTests),
        (typeof(DiskSpace), DiskSpace.ResetForTests),
        (typeof(PageMemory), PageMemory.ResetForTests),
        (typeof(DocumentInfo), DocumentInfo.ResetDeliveryFailuresForTests),
        (typeof(FTPConnectionHandler), FTPConnectionHandler.ResetForTests),
        (typeof(ReadingPlaces), ReadingPlaces.ResetForTests),
    ];

    /// <summary>Classes whose process-wide state needs no reset, each for the reason given beside it.</summary>
    internal static readonly Type[] KeptTypes =
    [
        typeof(Platform),   // pointed at a world's services by Platform.Use, which every run and test calls first
        typeof(Constants),  // a cache of the data folder's prefix, made again whenever the data folder changes
        typeof(IconCanvas), // a cache of icons drawn from fixed shapes, the same in every run; released ones are redrawn
        typeof(OrvUtils),   // TEMP_COLOR is scratch space, always written before it is read
        typeof(SecretMask), // the passwords seen so far, masked in every later line; masking more never changes a run
        typeof(DiskReservation), // whether the system offers block reservation, the same for the whole run
    ];

    internal static IEnumerable<Type> ResetTypes => s_resets.Select(r => r.Type);

    /// <summary>Puts every class with process-wide state back to its state at the start of a run.</summary>
    internal static void ResetForTests()
    {
        foreach (var (_, reset) in s_resets)
            reset();
    }
}
