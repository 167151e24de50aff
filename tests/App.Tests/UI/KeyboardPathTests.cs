/*
 * Checks keyboard use of the app's screens from a table of rows, each with a starting screen,
 * keys, an expected outcome and two delegates. Paths hands the rows to the theory as text, and the
 * test finds its row again by that text. It then builds a new scope, launches the app, runs
 * Arrange, presses the keys and runs Check, so rows share no screen state. Press turns one chord
 * into two frames of engine input, and the small helpers below it read the focus and page counter
 * or bring a screen into its starting state.
 */
using System.Numerics;
using App;
using App.Tests.Screens;
using Engine;

namespace App.Tests.UI;

/// <summary>
/// The keyboard on every screen, as a table of the screen, the keys pressed there and what follows:
/// the app's first scene with every overlay, on the embedded default, driven through the engine's input.
/// </summary>
[Collection("App statics")]
public sealed class KeyboardPathTests
{
    /// <summary>One row of the table: where it starts, the keys (chords joined by +, presses by spaces), and the check of the outcome.</summary>
    internal sealed record Path(string Screen, string Keys, string Outcome, Action<ScreensScope> Arrange, Action<ScreensScope> Check, Vector2? Size = null)
    {
        /// <summary>
        /// Replaces the text a record would generate, delegates included. It is both the name the
        /// test shows and the key it looks the row up by, so two rows with the same screen, keys
        /// and outcome would make the lookup throw.
        /// </summary>
        public override string ToString() => Screen + " | " + Keys + " | " + Outcome;
    }

    /// <summary>
    /// Must stay above s_paths: static initializers run in textual order, and a row reading this
    /// field too early would get a size of 0 by 0, which is not null and so would count as a given
    /// size.
    /// </summary>
    static readonly Vector2 s_wide = new(1920f, 1080f);

    /// <summary>
    /// The delegates are only stored when the class is initialized; they run later, against the
    /// scope of the test that picked the row.
    /// </summary>
    static readonly Path[] s_paths =
    [
        new("kit list", "Tab Tab Tab", "the focus is on the first kit card, after the about button and the language picker",
            _ => { },
            s => Assert.Same(FirstKit(s), Focused(s))),
        new("kit list", "Tab Tab Tab Shift+Tab", "the focus is back on the language picker",
            _ => { },
            s => Assert.IsType<Dropdown>(Focused(s))),
        new("kit list", "Tab Tab Tab Enter", "the first kit's documents open",
            _ => { },
            s =>
            {
                s.StepUntil(() => s.Documents.Opened && s.BackButtonShown, "the documents are open");
                Assert.Equal("K1", s.Documents.currentKit?.ID);
            }),
        new("kit list, wide", "Tab Tab Tab Right Down", "the arrows move over the grid of kits: right to the second, down to the one below it",
            _ => { },
            s =>
            {
                var cards = s.KitCards();
                var second = cards[1].button!.RectTransform.WorldRect.Center;
                // Y grows upwards, so a smaller Y is lower on the screen; the margin of 1 keeps
                // out cards of the same row. Of the cards below, the one nearest in X is expected,
                // and since OrderBy is stable, cards equally near keep the order of KitCards.
                var below = cards.Select(c => c.button!).Where(b => b.RectTransform.WorldRect.Center.Y < second.Y - 1f)
                    .OrderBy(b => Math.Abs(b.RectTransform.WorldRect.Center.X - second.X)).First();
                Assert.Same(below, Focused(s));
            }, s_wide),
        new("kit list, small window", "End", "the list scrolls to its end; Home back to its top",
            _ => { },
            s =>
            {
                var scroll = s.Parts.KitList.Scroll;
                // The normalized position runs from 0 at the end of the list to 1 at its top.
                Assert.True(scroll.VerticalNormalizedPosition < 0.01f, "at the end: " + scroll.VerticalNormalizedPosition);
                Press(s, "Home");
                Assert.True(scroll.VerticalNormalizedPosition > 0.99f, "at the top: " + scroll.VerticalNormalizedPosition);
            }, new Vector2(360f, 640f)),
        new("kit list", "Tab Enter", "the about panel opens; Tab then stays inside it; Escape closes it",
            _ => { },
            s =>
            {
                s.StepSeconds(0.5f);
                Assert.True(s.Parts.About.Opened);
                var order = s.World.UI.Focus.FocusOrder();
                // Needed because Assert.All passes on an empty list. Confinement is read from the
                // focus order here, not by pressing Tab repeatedly.
                Assert.NotEmpty(order);
                Assert.All(order, c => Assert.True(IsInside(c.GameObject, s.Parts.About.GameObject), c.GameObject.Name + " is in the about panel"));
                Press(s, "Escape");
                Assert.False(s.Parts.About.Opened);
            }),
        new("kit list", "Tab Tab Enter Down Enter", "the language picker opens its list, the arrow moves to Chinese and Enter picks it",
            _ => { },
            s =>
            {
                s.Step();
                Assert.Equal(eLanguage.zh, LanguageData.CurrentLanguage);
                Assert.IsType<Dropdown>(Focused(s));
            }),
        new("kit list", "Tab Tab Enter Escape", "Escape closes the language picker's open list and nothing else",
            _ => { },
            s =>
            {
                var picker = Assert.IsType<Dropdown>(Focused(s));
                Assert.False(picker.IsExpanded);
                Assert.Equal(eLanguage.en, LanguageData.CurrentLanguage);
            }),
        new("document list", "Tab ×n Space", "the focused Download button starts the download",
            s => s.OpenKit("K1"),
            s =>
            {
                var card = s.Card("K1_D1");
                // Waits for both conditions: the state must be Downloaded and the document must
                // have left the busy set.
                s.StepUntil(() => card.documentInfo!.GetCurrentState() == DocumentState.Downloaded && !s.Documents.BusyDocuments.Contains(card.documentInfo), "K1_D1 is downloaded");
            }),
        new("document list", "Escape", "the kit list has the window again",
            s => s.OpenKit("K1"),
            s => Assert.False(s.Documents.Opened)),
        new("popup", "Tab Enter", "Tab stops only at the popup's buttons, return first; Enter on it closes the popup and deletes nothing",
            s =>
            {
                s.OpenKit("K1");
                s.Download("K1_D1");
                s.Card("K1_D1").DeleteButton!.Press();
                s.StepSeconds(0.5f);
                Assert.True(PopupManager.IsActive);
                // The stops are checked while arranging, before a key is pressed, so a wrong focus
                // order fails here and not as a puzzling result of Enter.
                var order = s.World.UI.Focus.FocusOrder();
                Assert.Equal(2, order.Count);
                Assert.All(order, c => Assert.True(c == s.Popup._buttonConfirm || c == s.Popup._buttonReturn, c.GameObject.Name));
            },
            s =>
            {
                s.StepSeconds(0.6f);
                Assert.False(PopupManager.IsActive);
                // Still being downloaded shows that Enter reached the return button and not the
                // confirm button.
                Assert.Equal(DocumentState.Downloaded, s.Card("K1_D1").documentInfo!.GetCurrentState());
            }),
        new("reader", "Right Tab", "Tab goes from the close button over the drawing button to the bar: previous, page slider, fold, next",
            OpenReader,
            s =>
            {
                Assert.Same(s.Parts.Reader.CloseButton, Focused(s));
                var order = s.World.UI.Focus.FocusOrder().Select(c => c.GameObject.Name);
                // The row's Right first turns from 0/13 to 1/13, so the reader stands between its
                // two ends and both Previous and Next are expected among the stops. The comparison
                // covers the full order, so an added or moved button changes this list.
                Assert.Equal(["Close", "Draw", "Previous", "PageSlider", "HideBar", "Next"], order);
            }),
        new("reader", "Right Right Left", "Right and Left turn the pages",
            OpenReader,
            s => Assert.Equal("1/13", Counter(s))),
        new("reader, last page", "Right PageDown", "the dimmed next and its keys do nothing: the reader stays on its last page",
            s =>
            {
                OpenReader(s);
                // End jumps to 13/13, so the row's Right and PageDown both try to go past the last
                // page.
                Press(s, "End");
                Assert.Equal("13/13", Counter(s));
            },
            s =>
            {
                s.StepSeconds(0.5f);
                Assert.True(s.Parts.Reader.Panel.Opened);
                Assert.Equal("13/13", Counter(s));
            }),
        new("reader", "Ctrl+Equals Ctrl+Equals", "the page zooms in two steps; Ctrl+Minus one back; Ctrl+0 to the whole page",
            OpenReader,
            s =>
            {
                var zoom = s.Parts.Reader.Zoom;
                // Two presses multiply the zoom of 1 by KEY_STEP twice; the Ctrl+Minus below takes
                // one factor off again.
                Assert.Equal(ReaderZoomKeys.KEY_STEP * ReaderZoomKeys.KEY_STEP, zoom.CurrentZoom, 3);
                Press(s, "Ctrl+Minus");
                Assert.Equal(ReaderZoomKeys.KEY_STEP, zoom.CurrentZoom, 3);
                Press(s, "Ctrl+D0");
                Assert.Equal(1f, zoom.CurrentZoom, 3);
                Assert.Equal(1f, zoom.Content!.LocalScale.X, 3);
            }),
        new("reader", "F1", "the list of shortcuts opens over the reader; Escape closes it and only it",
            OpenReader,
            s =>
            {
                s.StepSeconds(0.5f);
                Assert.True(ShortcutsPanel.IsOpen);
                Assert.Contains(s.Host.Draw().Commands, c => c.Text == "Ctrl+Z");
                Assert.Contains(s.Host.Draw().Commands, c => c.Text == LocalizedTexts.Get(DesktopTextNames.SHORTCUT_UNDO).GetLocalizedString());
                // Nothing behind the list is a stop while it shows.
                var order = s.World.UI.Focus.FocusOrder();
                Assert.NotEmpty(order);
                Assert.All(order, c => Assert.True(IsInside(c.GameObject, ShortcutsPanel.Instance!._panel!.GameObject), c.GameObject.Name));
                Press(s, "Escape");
                s.StepSeconds(0.5f);
                Assert.False(ShortcutsPanel.IsOpen);
                Assert.True(s.Parts.Reader.Panel.Opened);
            }),
        new("drawing page", "Ctrl+Z", "the last stroke is taken back; Ctrl+S saves the picture",
            s =>
            {
                OpenReader(s);
                s.Parts.Reader.DrawButton.Press();
                s.StepSeconds(0.5f);
                var painting = s.World.FindAll<Painting>().Single();
                Stroke(s, painting, 0.35f);
                Stroke(s, painting, 0.55f);
                // Children marked as destroyed are left out, so the count is of strokes that still
                // exist: 2 here and 1 after Ctrl+Z.
                Assert.Equal(2, painting.lineContainer!.GameObject.Children.Count(c => !c.IsDestroyed));
            },
            s =>
            {
                var painting = s.World.FindAll<Painting>().Single();
                Assert.Equal(1, painting.lineContainer!.GameObject.Children.Count(c => !c.IsDestroyed));
                var saver = s.World.FindAll<DrawingSaver>().Single();
                // System.IO.Path is written in full because the nested Path record hides the short
                // name. The folder lies in the scope's data path and is set before Ctrl+S, so the
                // picture is written there.
                string folder = System.IO.Path.Combine(s.Host.DataPath, "Pictures");
                saver._picturesFolder = () => folder;
                Press(s, "Ctrl+S");
                // Directory.Exists has to come before the enumeration, which throws while the
                // folder has not been created.
                s.StepUntil(() => !saver.Saving && Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Any(), "the drawing is saved");
            }),
    ];

    /// <summary>
    /// Passes text because the rows hold delegates, which xUnit cannot serialize to list them as
    /// separate cases; the internal Path type could not appear in the public test's signature
    /// either.
    /// </summary>
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var p in s_paths) data.Add(p.ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_of_keys_on_a_screen_ends_as_the_table_says(string inPath)
    {
        var path = s_paths.Single(p => p.ToString() == inPath);
        using var scope = new ScreensScope(inScreenSize: path.Size, inAllOverlays: true);
        scope.Launch();
        path.Arrange(scope);
        // A row with ×n is not pressed word by word. For "Tab ×n Space" the loop presses Tab as
        // often as needed, and only the last word, Space, is then taken from the text.
        if (path.Keys.Contains("×n"))
        {
            // Tab until the document's Download button has the focus (the count depends on the card's place).
            var target = scope.Card("K1_D1").DownloadButton!;
            // The limit of 40 presses ends the loop when the button is never reached, and the
            // assertion after it then fails.
            for (int i = 0; i < 40 && !ReferenceEquals(Focused(scope), target); i++) Press(scope, "Tab");
            Assert.Same(target, Focused(scope));
            Press(scope, path.Keys.Split(' ')[^1]);
        }
        else
        {
            foreach (var press in path.Keys.Split(' ')) Press(scope, press);
        }
        path.Check(scope);
    }

    /// <summary>Presses a chord ("Tab", "Shift+Tab", "Ctrl+Z") and lets the next frame pass.</summary>
    static void Press(ScreensScope inScope, string inChord)
    {
        var state = new InputState();
        foreach (var part in inChord.Split('+'))
        {
            // Names other than Ctrl and Shift must match a Key member exactly, or Enum.Parse
            // throws. Digits need their member name, such as D0, because a bare "0" would be
            // parsed as the enum's numeric value. A plus sign cannot be written as a key, since
            // the chord is split on it.
            var key = part switch
            {
                "Ctrl" => Key.LeftControl,
                "Shift" => Key.LeftShift,
                _ => Enum.Parse<Key>(part),
            };
            state.KeysPressed.Add(key);
            // A modifier is held through the frame while another key is tapped, pressed and
            // released at once. Shift+Tab gives pressed LeftShift and Tab, held LeftShift,
            // released Tab.
            if (key is Key.LeftControl or Key.LeftShift) state.KeysHeld.Add(key);
            else state.KeysReleased.Add(key);
        }
        inScope.Host.Feed(state);
        inScope.Step();
        // The empty state lets go of the modifiers, so they do not carry over into the next chord.
        inScope.Host.Feed(new InputState());
        inScope.Step();
    }

    /// <summary>
    /// Null while nothing has the focus.
    /// </summary>
    static Selectable? Focused(ScreensScope inScope) => inScope.World.UI.Focus.Focused;

    static Button FirstKit(ScreensScope inScope) => inScope.KitCards()[0].button!;

    static string Counter(ScreensScope inScope) => inScope.Parts.Reader.Viewer._pageNumberText!.Content;

    static bool IsInside(GameObject inObject, GameObject inAncestor)
    {
        // Walks up the parents starting with the object itself, so an object counts as inside
        // itself; the walk ends at a root, whose parent is null.
        for (var o = inObject; o != null; o = o.Parent) if (o == inAncestor) return true;
        return false;
    }

    static void OpenReader(ScreensScope inScope)
    {
        inScope.OpenKit("K1");
        inScope.Download("K1_D1");
        inScope.Read("K1_D1");
        inScope.StepSeconds(0.5f);
        Assert.True(inScope.Parts.Reader.Panel.Opened);
        // The reader rows count from this start: Right Right Left goes 0, 1, 2, 1 and so ends on
        // 1/13.
        Assert.Equal("0/13", Counter(inScope));
    }

    // A stroke across the picture with the mouse, at a height of the window (a share of its height from the bottom).
    static void Stroke(ScreensScope inScope, Painting inPainting, float inHeight)
    {
        var picture = inPainting._drawableArea!.RectTransform.WorldRect;
        // Strokes run from 30 to 60 percent of the picture's width. The height is a share of the
        // picture's own rectangle, so different shares give separate parallel strokes.
        var from = new Vector2(picture.X + picture.Width * 0.3f, picture.Y + picture.Height * inHeight);
        var to = from + new Vector2(picture.Width * 0.3f, 0f);
        for (int i = 0; i <= 6; i++)
        {
            // Seven frames with the first button down; dividing by 6f keeps the fraction from
            // being cut to an integer, and it reaches exactly 1 at the last point.
            var state = new InputState { MousePosition = Vector2.Lerp(from, to, i / 6f), MouseButtons = [true, false, false] };
            inScope.Host.Feed(state);
            inScope.Step();
        }
        // A frame at the end point without the button ends the stroke, so that the next call
        // begins a new one.
        inScope.Host.Feed(new InputState { MousePosition = to });
        inScope.Step();
    }
}
