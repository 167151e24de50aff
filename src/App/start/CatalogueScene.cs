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

    public sealed record Parts(KitListPage.Parts KitList, DocumentUISpawner Documents, ReaderScreen.Parts Reader, LaunchScreen Launch, UIPanel About, ListDetailLayout ListDetail);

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
        var reader = ReaderScreen.BuildWithDrawingPage(root, out var drawing);
        var documentList = DocumentListPanel.Build(documentsHolder, templates, reader);
        var documents = documentList.Spawner;
        var about = AboutPanel.Build(aboutHolder);
        var kitList = KitListPage.Build(kitListHolder, templates, documents, about);
        var launch = LaunchOverlay.Build(inWorld, kitList.RefreshControl);
        BuildBackKey(root, documents, reader, drawing, about);
        var listDetail = BuildListDetail(root, kitList, documentList);
        root.AddComponent<WindowTitle>()._documents = documents;

        root.SetActive(true);
        return new Parts(kitList, documents, reader, launch, about, listDetail);
    }

    /// <summary>The kit list and the open kit's documents side by side in expanded windows.</summary>
    static ListDetailLayout BuildListDetail(GameObject inRoot, KitListPage.Parts inKitList, DocumentListPanel.Parts inDocuments)
    {
        var layout = inRoot.AddComponent<ListDetailLayout>();
        layout._list = inKitList.Page.RectTransform;
        layout._detail = inDocuments.Spawner.RectTransform;
        layout._documents = inDocuments.Spawner;
        layout._kitCards = inKitList.Content;
        layout._divider = inDocuments.Divider;
        layout._detailScroll = inDocuments.Scroll;
        layout._detailLimits = inDocuments.Limits;
        return layout;
    }

    /// <summary>
    /// The back key's layers, topmost first: the list of shortcuts, the popup (dismissed), the web view, the drawing page, the
    /// reader's page slider, the reader, the document list (not while work on a document runs) and the
    /// about panel. The reader's page keys act while it or its slider is the topmost of them.
    /// </summary>
    static BackKeyHandler BuildBackKey(GameObject inRoot, DocumentUISpawner inDocuments, ReaderScreen.Parts inReader, DrawingScreen.Parts inDrawing, UIPanel inAbout)
    {
        var backKey = inRoot.AddComponent<BackKeyHandler>();
        backKey.AddLayer(typeof(ShortcutsPanel), () => ShortcutsPanel.HoldsBackKey, ShortcutsPanel.CloseOpen);
        backKey.AddLayer(typeof(PopupManager), () => PopupManager.IsActive, () => PopupManager.Instance?.Dismiss());
        backKey.AddLayer(typeof(WebView), () => WebView.instance?.closeButton?.GameObject.ActiveInHierarchy == true, () => WebView.instance?.closeButton?.Press());
        backKey.AddPanel(inDrawing.Panel);
        backKey.AddLayer(inReader.Slider, () => inReader.Panel.Opened && inReader.Slider.IsAlive() && inReader.Slider.IsOpen, inReader.Slider.Close);
        backKey.AddPanel(inReader.Panel);
        backKey.AddLayer(inDocuments, () => inDocuments.Opened, inDocuments.GoBack);
        backKey.AddPanel(inAbout);

        var pageKeys = inReader.Panel.GameObject.AddComponent<ReaderPageKeys>();
        pageKeys._viewer = inReader.Viewer;
        pageKeys._panel = inReader.Panel;
        pageKeys._slider = inReader.Slider;
        pageKeys._backKey = backKey;
        return backKey;
    }
}
