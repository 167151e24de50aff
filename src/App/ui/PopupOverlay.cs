/*
 * Builds the one confirmation popup as a tree of canvas, layer, panel, scrim and card, and hands
 * its parts to a PopupManager on the root. Build only lays out and wires references; what the
 * buttons do is attached by the manager when a question is shown. Title and description start
 * empty and are filled for each question, while the two button labels follow the current language
 * through Localize. Offsets inside the card are running sums of the heights above, so a change to
 * one height has to be carried into the later rows, the fitter and CARD_HEIGHT.
 */
using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The app-wide confirmation popup: a dimmed page (tapping it dismisses) with a centred card holding
/// an icon badge, the title, the description and two buttons, return on the left and confirm on the
/// right. The layer is off until a popup is shown; the card grows into place as the panel fades in.
/// </summary>
public static class PopupOverlay
{
    public const int SORT_ORDER = 100;
    public const float CARD_WIDTH = 920f;
    /// <summary>
    /// Equals the stacked layout with a 170 high description: 304 down to the text, 170 of text, a
    /// 48 gap, 120 of button and 48 of padding make 690.
    /// </summary>
    public const float CARD_HEIGHT = 690f;

    /// <summary>
    /// If another manager is already alive, the new one destroys its own object in Awake, so the
    /// manager returned here is then not the serving one.
    /// </summary>
    public static PopupManager Build(World inWorld)
    {
        var root = CreateCanvas(inWorld, "Popup", SORT_ORDER);
        var manager = root.AddComponent<PopupManager>();

        var layer = Stretched(root, "PopupLayer");
        layer.SetActive(false);

        var panelObject = Stretched(layer, "PopupPanel");
        var scrim = Stretched(panelObject, "Scrim");
        var dismiss = AddScrimButton(scrim);

        var card = Placed(panelObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(CARD_WIDTH, CARD_HEIGHT));
        AddCard(card);

        float pad = Theme.SPACING * 2f;
        var badge = Placed(card, "Badge", new Vector2(0.5f, 1f), new Vector2(136f, 136f), new Vector2(0f, -pad));
        var badgeFill = AddFill(badge, Theme.WarningSoft);
        // Half of the badge's 136 side, which makes the square a disc.
        badgeFill.CornerRadius = 68f;
        AddIcon(badge, "Icon", Icons.Alert, Theme.Warning, new Vector2(0.5f, 0.5f), 80f);

        var title = Row(card, "Title", pad + 136f + Theme.SPACING, 84f, pad);
        var titleText = AddLabel(title, "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleCenter, true);

        var description = Row(card, "Description", pad + 136f + Theme.SPACING + 84f + Theme.SPACING / 2f, 170f, pad);
        var descriptionText = AddLabel(description, "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.UpperCenter);
        descriptionText.LineSpacing = 1.15f;

        // Two paddings and the gap between the buttons come off the card's width: (920 - 96 - 24)
        // / 2 = 400 for each button.
        float buttonWidth = (CARD_WIDTH - 2f * pad - Theme.SPACING) / 2f;
        var buttonSize = new Vector2(buttonWidth, Theme.BUTTON_HEIGHT);
        var returnObject = Placed(card, "Return", new Vector2(0f, 0f), buttonSize, new Vector2(pad, pad));
        var returnButton = AddButton(returnObject, "", ButtonKind.Secondary, Icons.Cross);
        Localize(returnObject, UITextNames.POPUP_RETURN);
        KeepTintWhileClosing(returnButton);
        var confirmObject = Placed(card, "Confirm", new Vector2(1f, 0f), buttonSize, new Vector2(-pad, pad));
        var confirmButton = AddButton(confirmObject, "", ButtonKind.Primary, Icons.Check);
        Localize(confirmObject, UITextNames.POPUP_CONFIRM);
        KeepTintWhileClosing(confirmButton);

        // Must stay equal to the offset given to the Description row above: 48 + 136 + 24 + 84 +
        // 12 = 304.
        float descriptionTop = pad + 136f + Theme.SPACING + 84f + Theme.SPACING / 2f;
        var fitter = descriptionText.GameObject.AddComponent<FitHeightToText>();
        fitter.Card = card.RectTransform;
        fitter.MinTextHeight = Theme.FONT_BODY * 1.4f;
        // The card's height without its text: 304 + 48 + 120 + 48 = 520. With the 170 high
        // description this gives CARD_HEIGHT again.
        fitter.FixedHeight = descriptionTop + Theme.SPACING * 2f + Theme.BUTTON_HEIGHT + pad;

        // The scaled child is found by name, so this must match the name the card was created
        // with.
        var panel = AddPanel<UIPanel>(panelObject, inScaledChild: "Card");

        manager._popupCanvas = layer;
        manager._panelPopup = panel;
        manager._buttonDismiss = dismiss;
        manager._buttonConfirm = confirmButton;
        manager._confirmFill = confirmButton.GetComponent<Image>();
        // Without an icon layout on the button this stays null, and the manager then leaves the
        // icon alone when it switches looks.
        manager._confirmIcon = confirmObject.GetComponent<IconLabelLayout>()?.Icon?.GetComponent<Image>();
        manager._confirmColor = Theme.Accent;
        manager._destructiveColor = Theme.Warning;
        manager._confirmSprite = Icons.Check;
        manager._destructiveSprite = CatalogueIcons.Trash;
        manager._buttonReturn = returnButton;
        manager._title = titleText;
        manager._description = descriptionText;

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return manager;
    }

    /// <summary>The panel switches input off as it fades out; the buttons keep their colour meanwhile.</summary>
    internal static void KeepTintWhileClosing(Button inButton) =>
        inButton.Colors = inButton.Colors with { DisabledColor = Color.White };

    /// <summary>Makes a button's label follow the named text in the current language.</summary>
    internal static void Localize(GameObject inButton, string inTextName)
    {
        // Inactive children must be included, because the popup layer is already switched off when
        // the labels are looked up.
        var label = inButton.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        var display = label.GameObject.AddComponent<LocalizedTextDisplay>();
        display._localizedText = LocalizedTexts.Get(inTextName);
    }
}
