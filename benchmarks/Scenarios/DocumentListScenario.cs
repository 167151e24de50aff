using System.Numerics;
using App;
using Engine;

namespace Benchmarks;

/// <summary>
/// The app's first scene in a headless world with a registry of made-up documents, for measuring the
/// document list as a user meets it: the cards built for the whole registry, one kit's shown.
/// </summary>
internal sealed class DocumentListScenario : IDisposable
{
    public const float FRAME = 1f / 120f;

    public DocumentListScenario(int inDocuments, int inKits, Vector2? inScreen = null, IRenderer? inMeasurer = null)
    {
        Host = new HeadlessHost(screenSize: inScreen ?? new Vector2(540, 960));
        ResetStatics();
        Platform.Use(Host.Services);
        if (inMeasurer != null) Host.World.UI.TextMeasurer = inMeasurer;
        Parts = CatalogueScene.Build(Host.World);
        Host.Step(FRAME);
        Parts.Launch.StopAllRoutines();
        Parts.Launch.Finish();
        Host.Step(FRAME);
        Documents = MakeDocuments(inDocuments, inKits);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public CatalogueScene.Parts Parts { get; }
    public DocumentUISpawner Panel => Parts.Documents;
    public List<DocumentInfo> Documents { get; }

    /// <summary>Documents spread over kits K0, K1, … in turn, each kit's in three age groups.</summary>
    public static List<DocumentInfo> MakeDocuments(int inCount, int inKits)
    {
        var list = new List<DocumentInfo>(inCount);
        for (int i = 0; i < inCount; i++)
        {
            list.Add(new DocumentInfo
            {
                ID = "K" + (i % inKits) + "_D" + i,
                ParentKitID = "K" + (i % inKits),
                AgeCategory = "Ages " + (3 + i / inKits % 3 * 2) + "+",
                Name = "Activity sheet number " + i,
                Description = "A booklet of activities for the kit, with cutting, colouring and building steps, part " + i,
                NumberOfPages = 8 + i % 40,
                URL = "https://survey.example/d/" + i,
            });
        }
        return list;
    }

    /// <summary>Fills the registry and builds every card, as a refresh's completion does.</summary>
    public void BuildCards()
    {
        DocumentManager.allDocumentsInfo.Clear();
        DocumentManager.allDocumentsInfo.AddRange(Documents);
        Panel.SpawnDocumentUICards();
        Panel.UseBuiltCards();
    }

    /// <summary>Destroys the cards (at the end of the next frame).</summary>
    public void ClearCards()
    {
        Panel.ClearCards();
        Host.Step(FRAME);
    }

    /// <summary>Opens the kit's document list and lets its fade finish.</summary>
    public void OpenKit(string inKitID)
    {
        Panel.Open(new KitInfo { ID = inKitID, Name = "Kit " + inKitID });
        Host.StepSeconds(1f, FRAME);
    }

    /// <summary>Puts the app's process-wide state back to the start of a run.</summary>
    public static void ResetStatics() => ProcessState.ResetForTests();

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }
}
