using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The kit card: a rounded card that is one big button, with the kit's picture in a frame on the
/// left, its name beside it, a "documents" line in the accent colour under the name, and a chevron in
/// a soft disc at the right end.
/// </summary>
public static class KitCardTemplate
{
    public const float HEIGHT = 320f;
    public const float PICTURE_SIZE = 272f;
    public const float OPEN_MARK_WIDTH = 12f;

    /// <summary>A kit card in the kit list: a row of one height that is its own look.</summary>
    public static readonly ListRowKind KitRow = new("kit card", HEIGHT);

    /// <summary>Builds the template (switched off) under <paramref name="inHolder"/>.</summary>
    public static GameObject Build(GameObject inHolder)
    {
        var card = Item(inHolder, "KitCard", HEIGHT);
        card.SetActive(false);
        RecyclingList.SetKind(card, KitRow);
        var background = AddCard(card);
        background.RaycastTarget = true;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = background;
        // A card under the mouse (or with the keyboard's focus) shades a little, pressed a little more.
        button.Colors = new ColorBlock(Color.White, new Color(0.95f, 0.95f, 0.94f, 1f), new Color(0.9f, 0.9f, 0.88f, 1f), Color.White);

        float inset = (HEIGHT - PICTURE_SIZE) / 2f;
        var frame = Placed(card, "PictureFrame", new Vector2(0f, 0.5f), new Vector2(PICTURE_SIZE, PICTURE_SIZE), new Vector2(inset, 0f));
        var frameFill = AddFill(frame, Theme.SurfaceMuted);
        frameFill.CornerRadius = 28f;
        // Until the kit's picture arrives (or when offline it cannot), the frame shows a picture mark.
        var placeholder = AddIcon(frame, "Placeholder", CatalogueIcons.Picture, Theme.TextSecondary.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), 120f);
        var pictureObject = Stretched(frame, "Picture", 8f, 8f, 8f, 8f);
        var picture = pictureObject.AddComponent<Image>();
        picture.Color = Theme.SurfaceMuted;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        float textLeft = inset * 2f + PICTURE_SIZE;
        const float chevronSize = 96f;
        float textRight = Theme.SPACING * 2f + chevronSize;
        // The name and the "documents" line, one under the other, centred on the card's height.
        var text = CentredStack(card, "Text", textLeft, textRight, Theme.SPACING * 0.5f);
        var name = AddLabel(Item(text, "Name", 64f), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        name.Wrap = false;
        var open = AddLabel(Item(text, "Open", 48f), "", Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleLeft, true);
        Localize(open, ScreenTextNames.KIT_OPEN);

        var disc = Placed(card, "Chevron", new Vector2(1f, 0.5f), new Vector2(chevronSize, chevronSize), new Vector2(-Theme.SPACING * 1.5f, 0f));
        var discFill = AddFill(disc, Theme.AccentSoft);
        discFill.CornerRadius = chevronSize / 2f;
        var icon = AddIcon(disc, "Icon", ReaderIcons.ChevronRight, Theme.Accent, new Vector2(0.5f, 0.5f), 56f);

        // The open kit's mark: a bar along the card's left edge, beside the picture.
        var mark = Placed(card, "OpenMark", new Vector2(0f, 0.5f), new Vector2(OPEN_MARK_WIDTH, HEIGHT - 2f * Theme.CARD_CORNER_RADIUS), new Vector2((inset - OPEN_MARK_WIDTH) / 2f, 0f));
        AddFill(mark, Theme.Accent).CornerRadius = OPEN_MARK_WIDTH / 2f;
        mark.SetActive(false);
        // Over the chevron's soft disc, the same chevron on a solid one.
        var openDisc = Stretched(disc, "Open");
        AddFill(openDisc, Theme.Accent).CornerRadius = chevronSize / 2f;
        AddIcon(openDisc, "Icon", ReaderIcons.ChevronRight, Theme.OnAccent, new Vector2(0.5f, 0.5f), 56f);
        openDisc.SetActive(false);

        var display = card.AddComponent<KitInfoDisplay>();
        display._openMarks = [mark, openDisc];
        display.button = button;
        display._kitName = name;
        display._kitGraphics = picture;
        display._kitIcon = icon;
        display._picturePlaceholder = placeholder.GameObject;
        AddFade(card, inStartShown: true);
        return card;
    }
}
