using Engine;

namespace Desktop;

/// <summary>
/// What the window shows when it opens: the one place where the host hands the new world to the
/// content: the app's first scene (the kit list).
/// </summary>
public static class Startup
{
    public static void Compose(World world)
    {
        if (Previews.ReaderPreview.TryCompose(world)) return;
        if (Previews.CataloguePreview.TryCompose(world)) return;
        App.AppScenes.Load(world);
    }
}
