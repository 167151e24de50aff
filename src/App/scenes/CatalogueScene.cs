using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The app's first scene: the kit list, the about panel and the document list panel over it, the
/// reader over both (with its drawing page), and the launch screen on top until the first refresh starts. Kit cards open the
/// panel; the panel's read buttons open the reader.
/// </summary>
public static class CatalogueScene
{
    public const string SCENE_NAME = "Catalogue";

    public sealed record Parts(KitListPage.Parts KitList, DocumentUISpawner Documents, ReaderScreen.Parts Reader, LaunchScreen Launch, UIPanel About);

    public static Parts Build(World inWorld)
    {
        var root = CreateCanvas(inWorld, SCENE_NAME, 0);
        // Restores the saved language before anything shows a text.
        root.AddComponent<Miscellaneous>();
        root.AddComponent<FPSLimiter>();

        var templates = Stretched(root, "Templates");
        templates.SetActive(false);

        var kitListHolder = Stretched(root, "KitListLayer");
        var aboutHolder = Stretched(root, "AboutLayer");
        var documentsHolder = Stretched(root, "DocumentLayer");
        var reader = ReaderScreen.BuildWithDrawingPage(root, out _);
        var documents = DocumentListPanel.Build(documentsHolder, templates, reader);
        var about = AboutPanel.Build(aboutHolder);
        var kitList = KitListPage.Build(kitListHolder, templates, documents, about);
        var launch = LaunchOverlay.Build(inWorld, kitList.RefreshControl);

        root.SetActive(true);
        return new Parts(kitList, documents, reader, launch, about);
    }
}
