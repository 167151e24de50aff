using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// A kit of ten thousand documents: the list holds a card for every one, and each card shows its own
/// texts and state whenever it is in view, however far the list is scrolled and back.
/// </summary>
[Collection("App statics")]
public class LongDocumentListTests
{
    const int DOCUMENTS = 10_000;

    [Fact]
    public void Scrolling_a_kit_of_ten_thousand_documents_down_and_back_shows_every_card_with_its_own_texts_and_state()
    {
        using var scope = new ScreensScope(inOnline: false, inScreenSize: new Vector2(540, 960));
        scope.Launch();
        var documents = new List<DocumentInfo>(DOCUMENTS);
        for (int i = 0; i < DOCUMENTS; i++)
            documents.Add(new DocumentInfo { ID = "K1_D" + i, ParentKitID = "K1", AgeCategory = "Ages " + (3 + i % 3 * 2) + "+", Name = "Sheet " + i, Description = "Activities, part " + i, NumberOfPages = 8 });
        // A few copies on the device, a few damaged downloads; the rest not downloaded.
        for (int i = 0; i < DOCUMENTS; i += 97) LayoutTests.Files(scope, documents[i].ID, "downloaded");
        for (int i = 50; i < DOCUMENTS; i += 101) LayoutTests.Files(scope, documents[i].ID, "damaged");
        DocumentManager.allDocumentsInfo.Clear();
        DocumentManager.allDocumentsInfo.AddRange(documents);
        scope.Documents.SpawnDocumentUICards();
        scope.Documents.UseBuiltCards();
        scope.Documents.Open(new KitInfo { ID = "K1", Name = "Big kit" });
        scope.StepSeconds(1f);

        var cards = DocumentUISpawner.listOfDocumentsDisplay;
        Assert.Equal(DOCUMENTS, cards.Count);
        Assert.Equal(documents.Select(d => d.ID), cards.Select(c => c.documentInfo!.ID));
        var scroll = cards[0].GetComponentInParent<ScrollRect>()!;
        var content = scroll.Content!;
        var view = scroll.ViewRect;
        // Where each card lies in the content (the layout does not change while the list scrolls).
        var spans = cards.Select(c => (card: c, top: LocalY(content, c.RectTransform.WorldRect.YMax), bottom: LocalY(content, c.RectTransform.WorldRect.Y))).ToList();
        float viewHeight = view.WorldRect.Height / content.LossyScale.Y;
        float end = content.Size.Y - viewHeight;
        var seen = new HashSet<DocumentInfoDisplay>();
        var renderer = new RecordingRenderer();
        int mostLooks = 0;

        void CheckView()
        {
            float top = LocalY(content, view.WorldRect.YMax), bottom = LocalY(content, view.WorldRect.Y);
            renderer.Clear();
            scope.World.Draw(renderer);
            var drawn = renderer.Texts.ToHashSet();
            foreach (var (card, cardTop, cardBottom) in spans)
            {
                if (cardBottom >= top || cardTop <= bottom) continue;
                seen.Add(card);
                Assert.True(card.HasLook, card.documentInfo!.ID + " is in view without its look");
                Assert.Equal(card.documentInfo.Name, card.documentName!.Content);
                Assert.Equal(card.documentInfo.Description, card.documentDescription!.Content);
                // A card wholly in view is drawn with its name (one cut by the view's edge may have its name outside).
                if (cardTop <= top && cardBottom >= bottom) Assert.Contains(card.documentInfo.Name, drawn);
                var state = card.documentInfo.GetCurrentState();
                Assert.Equal(state == DocumentState.NotDownloaded, ScreensScope.Shown(card.downloadButton));
                Assert.Equal(state == DocumentState.Downloaded, ScreensScope.Shown(card.downloadedButtons));
                Assert.Equal(state == DocumentState.Corrupted, ScreensScope.Shown(card.corruptedOverlay));
            }
            mostLooks = Math.Max(mostLooks, cards.Count(c => c.HasLook));
        }

        // Down to the end, nine tenths of a view a frame, and back up.
        for (float y = 0f; y < end; y = Math.Min(end, y + viewHeight * 0.9f))
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
            scope.Step();
            CheckView();
            if (y >= end) break;
        }
        for (float y = end; y > 0f; y = Math.Max(0f, y - viewHeight * 0.9f))
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
            scope.Step();
            CheckView();
            if (y <= 0f) break;
        }
        Assert.Equal(DOCUMENTS, seen.Count);
        // Cards far from the view let their looks go: what is made stays near the view.
        Assert.InRange(mostLooks, 1, 200);
    }

    static float LocalY(RectTransform inContent, float inWorldY) => inContent.InverseTransformPoint(new Vector2(0f, inWorldY)).Y;
}
