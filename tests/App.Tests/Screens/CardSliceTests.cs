using App;
using Engine;
using Microsoft.Data.Sqlite;

namespace App.Tests.Screens;

/// <summary>
/// A refresh of a catalogue of thousands builds its cards a slice a frame: the list is whole, in the
/// registry's order, before the refresh ends, and nothing of the refresh's end (the open kit shown,
/// the back button, the caller's completion) happens before the last slice.
/// </summary>
[Collection("App statics")]
public class CardSliceTests
{
    // Two whole slices and part of a third, besides the embedded catalogue's own documents.
    const int EXTRA = DocumentUISpawner.CARDS_PER_FRAME * 2 + 500;

    // Every third one without an age group: those lead the list, before the groups.
    static void AddDocuments(string inCatalogue, int inCount) =>
        AddDocuments(inCatalogue, inCount, "K1", i => i % 3 == 0 ? DocumentUISpawner.NO_CATEGORY : "Ages " + (4 + i % 2 * 3) + "+");

    /// <summary>Adds documents {kit}_X0 … of the kit to the embedded catalogue, each in the category the function gives it.</summary>
    internal static void AddDocuments(string inCatalogue, int inCount, string inKit, Func<int, string> inCategory)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = inCatalogue, Pooling = false }.ConnectionString);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO Document VALUES ($id, $kit, $category, $category, $name, $name, 'About it', 'About it', 0, 8, '')";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        insert.Parameters.AddWithValue("$kit", inKit);
        var category = insert.Parameters.Add("$category", SqliteType.Text);
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        for (int i = 0; i < inCount; i++)
        {
            id.Value = inKit + "_X" + i;
            category.Value = inCategory(i);
            name.Value = "Extra sheet " + i;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    [Fact]
    public void A_refresh_of_thousands_builds_its_cards_over_a_few_frames_and_ends_only_when_all_are_built()
    {
        using var scope = new ScreensScope(inBeforeBuild: s => AddDocuments(s.Demo!.CatalogueFile, EXTRA));
        scope.Launch();
        scope.OpenKit("K1");
        var cards = DocumentUISpawner.listOfDocumentsDisplay;
        int total = DocumentManager.allDocumentsInfo.Count;
        Assert.True(total > EXTRA);
        Assert.Equal(DocumentManager.allDocumentsInfo.Select(d => d.ID), cards.Select(c => c.documentInfo!.ID));

        bool ended = false;
        scope.Documents.RefreshDocuments(() => ended = true);
        var built = new List<int>();
        bool backShownEarly = false;
        // The query runs on a worker thread, in real time, while the frames are stepped at once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ended)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the refresh did not end");
            scope.Step();
            built.Add(cards.Count);
            backShownEarly |= !ended && scope.BackButtonShown;
        }

        // Built over several frames, at most a slice a frame, and the refresh's end came after the last.
        var growth = built.Zip(built.Skip(1), (a, b) => b - a).Where(d => d > 0).ToList();
        Assert.True(growth.Count >= 2, "the cards were built in " + growth.Count + " steps");
        Assert.All(growth, d => Assert.InRange(d, 1, DocumentUISpawner.CARDS_PER_FRAME));
        Assert.False(backShownEarly);
        Assert.True(scope.BackButtonShown);

        // The whole list, in the registry's order; the open kit's cards shown, the other kit's not.
        Assert.Equal(DocumentManager.allDocumentsInfo.Select(d => d.ID), cards.Select(c => c.documentInfo!.ID));
        Assert.All(cards, c => Assert.Equal(c.documentInfo!.ParentKitID == "K1", c.GameObject.ActiveSelf));
        // The cards without an age group come before every group, in their registry order.
        var container = scope.Documents._container!;
        var order = container.Children.ToList();
        var loose = cards.Where(c => c.documentInfo!.AgeCategory == DocumentUISpawner.NO_CATEGORY).Select(c => c.GameObject).ToList();
        int firstGroup = order.FindIndex(o => scope.Documents.ageContainer.ContainsValue(o) && !ReferenceEquals(o, container));
        Assert.Equal(loose, order.Take(firstGroup));
        var shown = cards.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        Assert.Contains(shown, c => c.HasLook);
    }

    [Fact]
    public void A_refresh_asked_for_while_the_cards_are_being_built_starts_them_again_and_builds_each_once()
    {
        using var scope = new ScreensScope(inBeforeBuild: s => AddDocuments(s.Demo!.CatalogueFile, EXTRA));
        scope.Launch();
        var cards = DocumentUISpawner.listOfDocumentsDisplay;
        int total = DocumentManager.allDocumentsInfo.Count;

        int firstEnded = 0, secondEnded = 0;
        scope.Documents.RefreshDocuments(() => firstEnded++);
        scope.StepUntil(() => cards.Count > 0 && cards.Count < total, "the first refresh is building its cards");
        scope.Documents.RefreshDocuments(() => secondEnded++);
        scope.StepUntil(() => secondEnded > 0, "the second refresh ended");
        scope.StepSeconds(0.5f);

        Assert.Equal(0, firstEnded);
        Assert.Equal(1, secondEnded);
        Assert.Equal(DocumentManager.allDocumentsInfo.Select(d => d.ID), cards.Select(c => c.documentInfo!.ID));
        // The first refresh's cards are gone; each document has one living card.
        Assert.All(cards, c => Assert.True(c.IsAlive()));
        Assert.Equal(total, scope.World.FindAll<DocumentInfoDisplay>().Count(c => c.documentInfo != null));
    }
}
