using Engine;

namespace Desktop;

/// <summary>
/// What the window shows when it opens: the one place where the host hands the new world to the
/// content. Until the app's screens are composed here, it is the showcase of what the host draws.
/// </summary>
public static class Startup
{
    public static void Compose(World world)
    {
        if (Previews.ReaderPreview.TryCompose(world)) return;
        if (Previews.CataloguePreview.TryCompose(world)) return;
        Showcase.ShowcaseScene.Load(world);
    }
}
