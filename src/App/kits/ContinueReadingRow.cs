using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The start screen's row of documents in progress, across the kit list's columns above the kits: a
/// "Continue reading" heading and, side by side, one card per document (a book in a soft disc, the
/// document's name, its place in the accent colour and a chevron at the right end).
/// </summary>
public static class ContinueReadingRow
{
    public const float HEADING_HEIGHT = 72f;
    public const float CARD_HEIGHT = 200f;
    public const float HEIGHT = HEADING_HEIGHT + Theme.SPACING + CARD_HEIGHT;
    const float DISC = 120f;
    const float CHEVRON = 88f;

    /// <summary>Builds the row (hidden until a document has a place) as the next item of the kit list's <paramref name="inContent"/>.</summary>
    public static ContinueReading Build(GameObject inContent, GameObject inTemplates, DocumentUISpawner inDocuments)
    {
        var row = WholeRow(Item(inContent, "ContinueReading", HEIGHT));
        var heading = AddLabelChild(row, "Heading", "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true, Theme.SPACING * 0.5f, HEIGHT - HEADING_HEIGHT, 0f, 0f);
        Localize(heading, ScreenTextNames.CONTINUE_READING_TITLE);
        var cards = Stretched(row, "Cards", 0f, 0f, 0f, HEADING_HEIGHT + Theme.SPACING);
        var layout = cards.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Theme.SPACING * 1.5f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;

        // On the list itself: the row it hides is switched off with all it holds.
        var continueReading = inContent.AddComponent<ContinueReading>();
        continueReading._documents = inDocuments;
        continueReading._kitList = inContent;
        continueReading._row = row;
        continueReading._cards = cards;
        continueReading._cardTemplate = BuildCard(inTemplates);
        continueReading._minCardWidth = Theme.LIST_COLUMN_MIN_WIDTH;
        continueReading._placeText = LocalizedTexts.Get(ReaderTextNames.READING_PLACE);
        return continueReading;
    }

    static GameObject BuildCard(GameObject inTemplates)
    {
        var card = Item(inTemplates, "ContinueCard", CARD_HEIGHT);
        card.SetActive(false);
        var background = AddCard(card);
        background.RaycastTarget = true;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = new ColorBlock(Color.White, new Color(0.98f, 0.98f, 0.97f, 1f), new Color(0.93f, 0.93f, 0.91f, 1f), Color.White);

        float inset = (CARD_HEIGHT - DISC) / 2f;
        var disc = Placed(card, "Book", new Vector2(0f, 0.5f), new Vector2(DISC, DISC), new Vector2(inset, 0f));
        AddFill(disc, Theme.AccentSoft).CornerRadius = DISC / 2f;
        AddIcon(disc, "Icon", CatalogueIcons.Book, Theme.Accent, new Vector2(0.5f, 0.5f), DISC * 0.55f);

        var text = CentredStack(card, "Text", inset * 2f + DISC, Theme.SPACING * 2f + CHEVRON, Theme.SPACING * 0.25f);
        var name = AddLabel(Item(text, "Name", 64f), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        name.Wrap = false;
        var place = AddLabel(Item(text, "Place", 48f), "", Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleLeft, true);
        place.Wrap = false;

        var chevron = Placed(card, "Chevron", new Vector2(1f, 0.5f), new Vector2(CHEVRON, CHEVRON), new Vector2(-Theme.SPACING * 1.5f, 0f));
        AddFill(chevron, Theme.AccentSoft).CornerRadius = CHEVRON / 2f;
        AddIcon(chevron, "Icon", ReaderIcons.ChevronRight, Theme.Accent, new Vector2(0.5f, 0.5f), 52f);

        var display = card.AddComponent<ContinueReadingCard>();
        display._button = button;
        display._name = name;
        display._place = place;
        return card;
    }
}
