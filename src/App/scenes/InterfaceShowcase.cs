/*
 * Builds a demonstration page in code and registers it as two scenes that point at each other, so
 * the load button on one leads to the other. Load registers both builders, builds the overlays and
 * opens the first scene; Build then lays the page out from top to bottom and hands its buttons,
 * switch, chips and status line to an InterfaceShowcaseController, which adds the button listeners
 * and starts the chips in its Start. ActionButton, Switch and Localize are the helpers for
 * repeated or longer pieces.
 */
using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// A screen that shows the interface framework working: a top bar with the localized title and the
/// language picker, an introduction card, a card of buttons that open the overlays, a switch, and
/// three chips that fade in one after another. Two scenes of it exist so the loading layer has
/// somewhere to go.
/// </summary>
public static class InterfaceShowcase
{
    /// <summary>
    /// The two names serve both as registration keys and as each page's target for the load button,
    /// so they must differ.
    /// </summary>
    public const string SCENE_NAME = "InterfaceShowcase";
    public const string SECOND_SCENE_NAME = "InterfaceShowcaseSecond";

    /// <summary>
    /// Height of the bar, and also the offset from which the rows below it are stacked.
    /// </summary>
    public const float TOP_BAR_HEIGHT = 168f;

    /// <summary>Registers both showcase scenes, builds the shared overlays and opens the first scene.</summary>
    public static void Load(World inWorld, InterfaceShowcaseController.Demo inDemo = InterfaceShowcaseController.Demo.None)
    {
        inWorld.Scenes.Register(SCENE_NAME, w => Build(w, UITextNames.ShowcaseTitle, SECOND_SCENE_NAME, inDemo));
        // The second scene gets no demo, whatever was asked for: with Demo.Loading the first page
        // moves here by itself after its delay and the chain ends, instead of bouncing between the
        // two.
        inWorld.Scenes.Register(SECOND_SCENE_NAME, w => Build(w, UITextNames.ShowcaseTitleAlt, SCENE_NAME, InterfaceShowcaseController.Demo.None));
        AppOverlays.Build(inWorld);
        // Comes after both registrations, because the scene is looked up by name.
        inWorld.Scenes.LoadScene(SCENE_NAME);
    }

    public static GameObject Build(World inWorld, string inTitleText, string inOtherScene, InterfaceShowcaseController.Demo inDemo)
    {
        var root = CreateCanvas(inWorld, "Showcase", 0);
        var page = Stretched(root, "Page");
        AddFill(page, Theme.Background);

        // Top bar: title on the left, language picker on the right.
        var topBar = Row(page, "TopBar", 0f, TOP_BAR_HEIGHT);
        var bar = AddCard(topBar, Theme.Surface, 0f);
        bar.RaycastTarget = false;
        // The inset of 440 on the right keeps the title out of the language picker's end of the
        // bar.
        var title = AddLabelChild(topBar, "Title", "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleLeft, true, Theme.SPACING * 2f, 0f, 440f, 0f);
        var titleDisplay = title.GameObject.AddComponent<LocalizedTextDisplay>();
        titleDisplay._localizedText = LocalizedTexts.Get(inTitleText);
        var topBarController = topBar.AddComponent<TopBarController>();
        topBarController._localizedTextDisplay = titleDisplay;
        var picker = LanguagePicker.Build(topBar);

        // Running top edge of the next row. Each block adds its own height plus a gap of two
        // spacings, so a height changed in a Row call must also change in the addition after it.
        float y = TOP_BAR_HEIGHT + Theme.SPACING * 2f;
        float margin = Theme.SPACING * 2f;

        // Introduction.
        var intro = Row(page, "Intro", y, 220f, margin);
        AddCard(intro).RaycastTarget = false;
        var introText = AddLabelChild(intro, "Text", "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleLeft, false, margin, Theme.SPACING, margin, Theme.SPACING);
        Localize(introText, UITextNames.ShowcaseIntro);
        y += 220f + Theme.SPACING * 2f;

        // The overlays.
        float buttonsHeight = 3f * Theme.BUTTON_HEIGHT + 4f * Theme.SPACING * 1.5f;
        // The height holds three buttons and four gaps: above, below and between them.
        // ActionButton uses the same gap of 1.5 spacings, so a fourth button needs both counts
        // raised.
        var actions = Row(page, "Actions", y, buttonsHeight, margin);
        AddCard(actions).RaycastTarget = false;
        var ask = ActionButton(actions, "Ask", 0, UITextNames.ShowcaseAsk, ButtonKind.Primary, Icons.Check);
        var notify = ActionButton(actions, "Notify", 1, UITextNames.ShowcaseNotify, ButtonKind.Primary, Icons.Info);
        var load = ActionButton(actions, "Load", 2, UITextNames.ShowcaseLoad, ButtonKind.Secondary, Icons.Refresh);
        y += buttonsHeight + Theme.SPACING * 2f;

        // A switch: whether notifications reveal their text letter by letter.
        var toggleRow = Row(page, "ToggleRow", y, 144f, margin);
        AddCard(toggleRow).RaycastTarget = false;
        var toggleLabel = AddLabelChild(toggleRow, "Label", "", Theme.FONT_BODY, Theme.TextPrimary, TextAlign.MiddleLeft, false, margin, 0f, 220f, 0f);
        Localize(toggleLabel, UITextNames.ShowcaseToggle);
        var toggle = Switch(toggleRow);
        y += 144f + Theme.SPACING * 2f;

        // Chips that fade in one after another.
        var chipRow = Row(page, "Chips", y, Theme.TOUCH_TARGET_MIN, margin);
        // Fades the row's children, which is why each chip below gets its own fade; the controller
        // sets it going with FadeAllIn.
        var sequence = chipRow.AddComponent<UIAnimatorSequence>();
        sequence._animateAllChildren = chipRow;
        string[] chipTexts = [UITextNames.ShowcaseTagA, UITextNames.ShowcaseTagB, UITextNames.ShowcaseTagC];
        for (int i = 0; i < chipTexts.Length; i++)
        {
            // Chips are 280 wide and one spacing apart, so the third starts at 560 plus two
            // spacings.
            var chip = Placed(chipRow, "Chip" + i, new Vector2(0f, 0.5f), new Vector2(280f, Theme.TOUCH_TARGET_MIN), new Vector2(i * (280f + Theme.SPACING), 0f));
            var chipFill = AddFill(chip, Theme.AccentSoft);
            chipFill.CornerRadius = Theme.TOUCH_TARGET_MIN / 2f;
            var chipText = AddLabelChild(chip, "Text", "", Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleCenter, true);
            Localize(chipText, chipTexts[i]);
            AddFade(chip);
        }
        y += Theme.TOUCH_TARGET_MIN + Theme.SPACING * 2f;

        // Stays empty until the popup is confirmed, when the controller writes to it.
        var status = Row(page, "Status", y, 80f, margin);
        var statusText = AddLabel(status, "", Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleCenter, true);

        var controller = root.AddComponent<InterfaceShowcaseController>();
        controller._askButton = ask;
        controller._notifyButton = notify;
        controller._loadButton = load;
        controller._animateToggle = toggle;
        controller._chips = sequence;
        controller._status = statusText;
        controller._otherScene = inOtherScene;
        controller._demo = inDemo;
        // Used only by the LanguageList demo, which opens the picker's list.
        controller._languageList = picker._dropdown;

        // Switched on last, once the fields that the controller's Awake checks and its Start uses
        // are set.
        root.SetActive(true);
        return root;
    }

    static Button ActionButton(GameObject inCard, string inName, int inIndex, string inTextName, ButtonKind inKind, Sprite inIcon)
    {
        float pad = Theme.SPACING * 1.5f;
        // Index 0 starts one gap down and each further index adds a button and a gap; index 2
        // therefore ends at three buttons and three gaps, leaving the fourth gap as the card's
        // bottom edge.
        var row = Row(inCard, inName, pad + inIndex * (Theme.BUTTON_HEIGHT + pad), Theme.BUTTON_HEIGHT, pad);
        var button = AddButton(row, "", inKind, inIcon);
        // The button is made with an empty label, found here among its children. Inactive objects
        // are included because the page is switched on only at the end of Build.
        Localize(row.GetComponentInChildren<Text>(includeInactive: true)!, inTextName);
        return button;
    }

    /// <summary>A switch (track with a sliding knob) at the right of the row, driven by a toggle.</summary>
    static CustomToggle Switch(GameObject inRow)
    {
        const float width = 168f, height = Theme.TOUCH_TARGET_MIN, knob = 76f;
        var track = Placed(inRow, "Switch", new Vector2(1f, 0.5f), new Vector2(width, height), new Vector2(-Theme.SPACING * 2f, 0f));
        var trackFill = AddFill(track, Theme.SurfaceMuted, inCatchesHits: true);
        trackFill.CornerRadius = height / 2f;
        var button = track.AddComponent<Button>();
        button.TargetGraphic = trackFill;
        var knobObject = Placed(track, "Knob", new Vector2(0.5f, 0.5f), new Vector2(knob, knob));
        var knobFill = AddCard(knobObject, Theme.Surface, knob / 2f);
        // Presses pass through the knob to the track, whose fill is the button's target.
        knobFill.RaycastTarget = false;
        var animator = track.AddComponent<Animator>();
        // The name must match the knob object above. The offset is the distance from the track's
        // centre to the centre of its rounded end, so the knob rests concentric with either end.
        UIAnimations.AddToggleStates(animator, "Knob", (width - height) / 2f);
        ShowInitialState(animator);
        return track.AddComponent<CustomToggle>();
    }

    /// <summary>
    /// Attaches the display that supplies the label's text, so callers create their labels empty.
    /// </summary>
    static void Localize(Text inText, string inTextName)
    {
        var display = inText.GameObject.AddComponent<LocalizedTextDisplay>();
        display._localizedText = LocalizedTexts.Get(inTextName);
    }
}
