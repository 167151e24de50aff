using Engine;

namespace App;

/// <summary>The app's scenes and the one it opens with.</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens with.</summary>
    public const string FIRST_SCENE = CatalogueScene.SCENE_NAME;

    /// <summary>
    /// Sweeps what a killed earlier run left in the data folder, registers the app's scenes, builds the
    /// shared overlays and opens the first scene.
    /// </summary>
    public static void Load(World inWorld)
    {
        DataFolderSweep.Run();
        inWorld.Scenes.Register(CatalogueScene.SCENE_NAME, w => CatalogueScene.Build(w));
        AppOverlays.Build(inWorld);
        WebViewOverlay.Build(inWorld);
        inWorld.Scenes.LoadScene(FIRST_SCENE);
    }
}
