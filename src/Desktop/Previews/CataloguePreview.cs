using System.Collections;
using App;
using Engine;

namespace Desktop.Previews;

/// <summary>
/// Drives the app's first scene into a chosen state, for looking at the catalogue screens in the window
/// and in screenshots. Chosen with the environment variable KITCOMPANION_SCREENS: a comma-separated
/// list of steps run in order once the launch refresh has ended — "zh" (Chinese, set before start),
/// "kit=ID" (tap that kit's card), "download=ID", "read=ID", "delete=ID", "redownload=ID" (tap that
/// document card's button), "damaged=ID" (leave a package file behind, so the card shows the damaged
/// state), "held=ID" (leave part of a download behind, so the card tells how much is kept), "retry=ID"
/// (tap a damaged or failed card's Try again), "other=ID" (a copy in the other language only), "progress=ID" (show the download overlay
/// with sample figures and its cancel button), "nospace=ID" (the card of a package refused for want of
/// space), "pull" (start a refresh and hold it), "about" (open the about panel), "wait=S"
/// (seconds of real time).
/// </summary>
public static class CataloguePreview
{
    public const string VARIABLE = "KITCOMPANION_SCREENS";

    public static bool TryCompose(World world)
    {
        string? value = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrWhiteSpace(value)) return false;
        var steps = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (steps.Contains("zh")) Platform.Preferences.SetString(Constants.LANGUAGE_PREFS, "zh");
        // The app's own start-up sweep, as the first scene's loading runs it.
        DataFolderSweep.Run();
        world.Scenes.Register(CatalogueScene.SCENE_NAME, w =>
        {
            var parts = CatalogueScene.Build(w);
            // Without a launch refresh the launch screen never ends by itself; the director removes it.
            if (steps.Contains("notice")) parts.Launch._displaySeconds = 1e6f;
            var director = w.CreateObject("CataloguePreview").AddComponent<CataloguePreviewDirector>();
            director.Parts = parts;
            director.Steps = steps;
        });
        AppOverlays.Build(world);
        WebViewOverlay.Build(world);
        world.Scenes.LoadScene(CatalogueScene.SCENE_NAME);
        return true;
    }
}

/// <summary>Runs the preview steps on the catalogue scene.</summary>
public sealed class CataloguePreviewDirector : Component
{
    public CatalogueScene.Parts? Parts { get; set; }
    public string[] Steps { get; set; } = [];

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        var parts = Parts!;
        foreach (string step in Steps)
        {
            string[] pair = step.Split('=', 2);
            string id = pair.Length > 1 ? pair[1] : "";
            switch (pair[0])
            {
                case "damaged":
                case "held":
                case "other":
                    Prepare(pair[0], id);
                    break;
            }
        }

        if (Steps.Contains("notice"))
        {
            // The list as it stands before any refresh: the launch screen goes, no refresh starts.
            yield return new WaitUntil(() => parts.Launch._panel!.Opened);
            parts.Launch._panel!.ForceClose();
            yield break;
        }

        // The launch refresh: it starts when the launch screen is over and ends half a second after its last step.
        yield return new WaitUntil(() => parts.KitList.RefreshControl.IsPulled);
        yield return new WaitUntil(() => !parts.KitList.RefreshControl.IsPulled);

        foreach (string step in Steps)
        {
            string[] pair = step.Split('=', 2);
            string id = pair.Length > 1 ? pair[1] : "";
            DocumentInfoDisplay? card = DocumentUISpawner.listOfDocumentsDisplay.FirstOrDefault(c => c.documentInfo?.ID == id);
            switch (pair[0])
            {
                case "kit":
                    parts.KitList.Content.GetComponentsInChildren<KitInfoDisplay>().FirstOrDefault(k => k.kitInfo?.ID == id)?.button?.Press();
                    yield return new WaitForSecondsRealtime(0.4f);
                    break;
                case "download": card?.DownloadButton?.Press(); break;
                case "read": card?.ReadButton?.Press(); break;
                case "delete": card?.DeleteButton?.Press(); break;
                case "redownload": card?.ReDownloadButton?.Press(); break;
                case "retry": card?.RetryButton?.Press(); break;
                case "progress":
                    card?.EnableProgressOverlay(true, LocalizedTexts.Get(LocalizedTextNames.DOWNLOADING).GetLocalizedString());
                    card?.UpdateProgress(1_234_567, 2_000_000);
                    card?.EnableCancel(true);
                    break;
                case "nospace":
                    if (card?.documentInfo == null) break;
                    card.documentInfo.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.NotEnoughSpace, 7_400_000, 61_000_000);
                    card.UpdateLayout();
                    break;
                case "pull": parts.KitList.RefreshControl.RefreshOnAppLaunch(); break;
                case "about": parts.About.Open(); break;
                case "wait":
                    yield return new WaitForSecondsRealtime(float.Parse(id, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    static void Prepare(string what, string iD)
    {
        var document = new DocumentInfo { ID = iD };
        eLanguage other = LanguageData.CurrentLanguage == eLanguage.en ? eLanguage.zh : eLanguage.en;
        if (what == "damaged")
        {
            File.WriteAllBytes(document.ZipPath(LanguageData.CurrentLanguage), [1, 2, 3]);
        }
        else if (what == "held")
        {
            // The first 40% of the package (the embedded default's own when it is there), as a cut download leaves it.
            string language = LanguageData.CurrentLanguage.ToString();
            string served = Path.Combine(Platform.DataPath, Demo.ContentStore.FOLDER, "content", "ftp", language, iD + "_" + language + ".zip");
            byte[] whole = File.Exists(served) ? File.ReadAllBytes(served) : new byte[3_000_000];
            PartialPackage partial = document.PartialDownloadIn(LanguageData.CurrentLanguage);
            partial.RecordSize(whole.Length);
            File.WriteAllBytes(partial.DataPath, whole.AsSpan(0, whole.Length * 2 / 5).ToArray());
        }
        else
        {
            string folder = document.AssetsDirectory(other);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, DocumentInfo.PageFileName(1)), [1]);
        }
    }
}
