using Engine;

namespace Desktop;

/// <summary>
/// What the window shows when it opens: the one place where the host hands the new world to the
/// content. That is the app's first scene, unless the host's showcase is asked for or a preview
/// variable (for screenshots of a screen in a chosen state) is set.
/// </summary>
public static class Startup
{
    public static void Compose(World world, HostOptions options)
    {
        if (options.Showcase)
        {
            Showcase.ShowcaseScene.Load(world);
            return;
        }
        if (Previews.ReaderPreview.TryCompose(world)) return;
        if (Previews.CataloguePreview.TryCompose(world)) return;
        App.AppScenes.Load(world);
    }
}
