using System.Numerics;
using App;
using Demo;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// The app's first scene in a headless world on a fresh data folder, with the app's process-wide
/// classes pointed at it and reset, and (unless offline) the embedded default serving the catalogue,
/// the packages and the pictures on loopback. The confirmation popup is built; the notification bar
/// is not, so queued bars land in the log as information lines, where the tests count them.
/// </summary>
sealed class ScreensScope : AppTestScope
{
    /// <param name="inDataPath">A data folder that outlives the scope, for starting the app again on it (see <see cref="AppTestScope"/>).</param>
    public ScreensScope(bool inOnline = true, Action<ScreensScope>? inBeforeBuild = null, Action<string>? inBeforeStart = null, Vector2? inScreenSize = null, bool inAllOverlays = false,
        string? inDataPath = null)
        : base(inScreenSize ?? Theme.REFERENCE_RESOLUTION, inDataPath)
    {
        // Runs on the fresh data folder before the app's start-up reads its settings there.
        inBeforeStart?.Invoke(Host.DataPath);
        Demo = EmbeddedDefaultStartup.Apply(!inOnline, Host.DataPath);
        inBeforeBuild?.Invoke(this);
        if (inAllOverlays)
        {
            // The overlays as the app builds them: the notification bar, the popup, the loading layer, the web view.
            AppOverlays.Build(World);
            WebViewOverlay.Build(World);
            Popup = PopupManager.Instance!;
        }
        else
        {
            Popup = PopupOverlay.Build(World);
        }
        Parts = CatalogueScene.Build(World);
        Step();
        // The launch screen's own timer is stopped: each test ends it when it wants the launch refresh.
        Parts.Launch.StopAllRoutines();
    }

    public EmbeddedDefault? Demo { get; }
    public PopupManager Popup { get; }
    public CatalogueScene.Parts Parts { get; }

    public UIRefreshControl Control => Parts.KitList.RefreshControl;
    public KitSpawner Kits => Parts.KitList.Spawner;
    public DocumentUISpawner Documents => Parts.Documents;
    public RectTransform Content => Parts.KitList.Content.RectTransform;

    /// <summary>Ends the launch screen and steps until the launch refresh has returned to rest.</summary>
    public void Launch()
    {
        Parts.Launch.Finish();
        Assert.True(Control.IsRefreshing);
        WaitForRest();
        // The list springs back to its top.
        StepSeconds(1f);
    }

    public void WaitForRest() => StepUntil(() => !Control.IsPulled, "the refresh control is at rest");

    /// <summary>The kit cards now in the list, in order.</summary>
    public List<KitInfoDisplay> KitCards() =>
        Parts.KitList.Content.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<KitInfoDisplay>()).OfType<KitInfoDisplay>().ToList();

    public KitInfo Kit(string inID) => KitCards().Single(c => c.kitInfo!.ID == inID).kitInfo!;

    /// <summary>The card of a document in the app-wide card list, among the cards of this scope's world.</summary>
    public DocumentInfoDisplay Card(string inID) => DocumentUISpawner.listOfDocumentsDisplay.Single(c => c.World == World && c.documentInfo!.ID == inID);

    /// <summary>The "Page N of M" line of a document's card, with the card's look made first.</summary>
    public ReadingPlaceLine PlaceLine(string inID)
    {
        var card = Card(inID);
        card.BuildLook();
        return card.GetComponentInChildren<ReadingPlaceLine>(true)!;
    }

    public static bool Shown(Component? inPart) => inPart != null && inPart.GameObject.ActiveInHierarchy;

    public static bool Shown(GameObject? inPart) => inPart != null && inPart.ActiveInHierarchy;

    public bool BackButtonShown => Documents._backButton!.GameObject.ActiveSelf;

    /// <summary>Opens the kit's documents by tapping its card, and steps until the panel has its cards.</summary>
    public void OpenKit(string inID)
    {
        KitCards().Single(c => c.kitInfo!.ID == inID).button!.Press();
        StepUntil(() => Documents.AlreadyRefreshedOnce && !Documents.DocumentBusy() && BackButtonShown, "the document list is ready");
    }

    /// <summary>Taps the download button and steps until the document's work has ended.</summary>
    public void Download(string inID)
    {
        var card = Card(inID);
        card.DownloadButton!.Press();
        StepUntil(() => !Documents.BusyDocuments.Contains(card.documentInfo!), inID + " is downloaded and unpacked");
    }

    /// <summary>Taps the read button and steps (page steps are 0.1 s of game time) until nothing loads or releases.</summary>
    public void Read(string inID)
    {
        Card(inID).ReadButton!.Press();
        StepUntil(() => Documents.LoadingDocument == null, inID + " is loaded", 0.05f);
    }

    /// <summary>A finger on the kit list, held where it is; moves it by <paramref name="inDy"/> units (up positive).</summary>
    public Vector2 TouchList(Vector2 inAt)
    {
        Host.Feed(new InputState { Touches = { new TouchPoint(0, inAt) } });
        Step();
        return inAt;
    }

    public void Lift()
    {
        Host.Feed(new InputState());
        Step();
    }

    public override void Dispose()
    {
        Demo?.Dispose();
        base.Dispose();
    }
}
