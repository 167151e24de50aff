using Engine;

namespace App;

/// <summary>
/// The overlays every screen shares: the confirmation popup, the notification bar and the loading
/// layer, and the list of keyboard shortcuts. They survive scene loads; building them again beside living ones leaves the first in
/// service (each later duplicate removes itself).
/// </summary>
public static class AppOverlays
{
    public static void Build(World inWorld)
    {
        LoadingManager.UseWorld(inWorld);
        NotificationOverlay.Build(inWorld);
        PopupOverlay.Build(inWorld);
        LoadingOverlay.Build(inWorld);
        ShortcutsOverlay.Build(inWorld);
    }
}
