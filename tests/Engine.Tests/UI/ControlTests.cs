/*
 * Drives buttons, a slider, a dropdown and an input field through whole frames and checks what a
 * user would see or an app would hear. Each test builds its own UIKit world, sends input through
 * Tap, Touch, Lift or Frame, then reads control state, recorded listener calls or draw commands.
 * Step lets the world take in objects just built or changed before input or assertions rely on
 * them. Input points count y upwards from the window's bottom, while draw commands count it
 * downwards from the top.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// A case is split at ", " and its changes are applied from left to right, with a frame after
    /// each. In "group off, group destroyed" the button is first shut and then opened again, so
    /// recovery is tested as well as loss.
    /// </summary>
    [Theory]
    // A change to the button or to the input groups above it, and whether the button shows enabled after the next frame.
    [InlineData("button off", false)]
    [InlineData("button off, button on", true)]
    [InlineData("group off", false)]
    [InlineData("group off, inner group ignores parents", true)]
    [InlineData("group off, group destroyed", true)]
    [InlineData("group off, group component switched off", true)]
    [InlineData("group off, button moved out of the group", true)]
    [InlineData("button moved into a closed group", false)]
    public void A_button_shows_its_state_as_its_switches_and_the_input_groups_above_it_decide(string changes, bool enabled)
    {
        using var ui = new UIKit();
        // The button hangs under inner and inner under outer, so a case can put a second group
        // between the button and the outer one. The closed tree stands apart and matters only when
        // a case moves the button into it.
        var outer = ui.Element("outer", Vector2.Zero, new Vector2(400, 400));
        var group = outer.AddComponent<CanvasGroup>();
        var inner = ui.Element("inner", Vector2.Zero, new Vector2(300, 300), outer);
        var (button, _) = ui.ButtonElement("b", Vector2.Zero, new Vector2(200, 200), inner);
        var closed = ui.Element("closed", new Vector2(0, 500), new Vector2(400, 400));
        closed.AddComponent<CanvasGroup>().Interactable = false;
        ui.Step();
        var tint = button.GetComponent<Image>()!;
        Assert.Equal(button.Colors.NormalColor, tint.StateTint);
        foreach (var change in changes.Split(", "))
        {
            switch (change)
            {
                case "button off": button.Interactable = false; break;
                case "button on": button.Interactable = true; break;
                case "group off": group.Interactable = false; break;
                case "inner group ignores parents": inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true; break;
                case "group destroyed": ui.World.Destroy(group); break;
                case "group component switched off": group.Enabled = false; break;
                case "button moved out of the group": button.GameObject.SetParent(ui.Canvas); break;
                case "button moved into a closed group": button.GameObject.SetParent(closed); break;
                // A misspelt change throws here; otherwise it would do nothing and a case that
                // expects an enabled button could pass.
                default: throw new ArgumentException(change);
            }
            ui.Step();
        }
        Assert.Equal(enabled, button.IsInteractable());
        Assert.Equal(enabled ? button.Colors.NormalColor : button.Colors.DisabledColor, tint.StateTint);
    }

    [Fact]
    public void Click_listeners_can_be_added_removed_and_cleared()
    {
        using var ui = new UIKit();
        var (button, _) = ui.ButtonElement("b", Vector2.Zero, new Vector2(200, 200));
        // ButtonElement attaches a click recorder of its own, so the list is emptied first and
        // only the two listeners below are counted.
        button.OnClick.RemoveAllListeners();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener needs the delegate that was added; another
        // lambda with the same body need not be equal to it.
        Action first = () => calls.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("second"));
        ui.Step();

        ui.Tap(UIKit.CentreOf(button.GameObject));
        button.OnClick.RemoveListener(first);
        ui.Tap(UIKit.CentreOf(button.GameObject));
        button.OnClick.RemoveAllListeners();
        ui.Tap(UIKit.CentreOf(button.GameObject));
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Fact]
    public void A_copied_button_starts_without_the_listeners_its_template_got_at_run_time()
    {
        using var ui = new UIKit();
        var (template, clicks) = ui.ButtonElement("card", Vector2.Zero, new Vector2(200, 200));
        var copy = ui.World.Instantiate(template, ui.Canvas);
        // Both buttons are 200 high. Moved up by 400, the copy spans 300 to 500 above the middle
        // and the template -100 to 100, so the tap can hit only the copy.
        copy.RectTransform.AnchoredPosition = new Vector2(0, 400);
        var copyClicks = new List<string>();
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks.Add("copy"));
        ui.Step();

        ui.Tap(UIKit.CentreOf(copy.GameObject));
        Assert.Empty(clicks);
        Assert.Equal(new[] { "copy" }, copyClicks);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_along_its_track_and_reports_each_change()
    {
        using var ui = new UIKit(1080, 1920);
        var track = ui.ImageElement("track", Vector2.Zero, new Vector2(1000, 50)).GameObject;
        var slider = track.AddComponent<Slider>();
        var fillArea = ui.Element("fill area", Vector2.Zero, Vector2.Zero, track);
        fillArea.RectTransform.Stretch();
        var fill = ui.ImageElement("fill", Vector2.Zero, Vector2.Zero, fillArea);
        // With no size of its own the fill takes its rectangle from its anchors alone, so at 75 of
        // 100 it covers exactly 750 of the track's 1000 units.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = 100;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();

        // The track starts at 540 - 500 = 40, so this point lies 250 / 1000 along it. The next
        // Touch comes without a Lift between and so counts as a drag.
        ui.Touch(new Vector2(40 + 250, 960));           // a quarter along the track
        Assert.Equal(25f, slider.Value, 3);
        ui.Touch(new Vector2(40 + 750, 960));           // dragged on to three quarters
        ui.Lift();
        Assert.Equal(75f, slider.Value, 3);
        Assert.Equal(new RectF(40, 935, 750, 50), fill.RectTransform.WorldRect);

        // Set silently, so 10 is missing from the list below. After it 500 is reported as 100,
        // switching WholeNumbers on at 100 reports nothing, and 33.4 is reported as 33.
        slider.SetValueWithoutNotify(10);
        slider.Value = 500;                              // clamped to the range
        slider.WholeNumbers = true;
        slider.Value = 33.4f;
        Assert.Equal(new[] { 25f, 75f, 100f, 33f }, values);
    }

    [Fact]
    public void A_dropdown_opens_its_list_over_the_canvas_and_a_pick_sets_its_value()
    {
        using var ui = new UIKit(1080, 1920);
        var box = ui.ImageElement("picker", new Vector2(0, 200), new Vector2(400, 100)).GameObject;
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.CaptionText = ui.Element("caption", Vector2.Zero, new Vector2(400, 100), box).AddComponent<Text>();
        ui.ButtonElement("behind", new Vector2(0, -600), new Vector2(400, 100));
        var picks = new List<int>();
        dropdown.OnValueChanged.AddListener(picks.Add);
        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { "English", "中文" });
        dropdown.Value = 0;                              // no change, no event
        ui.Step();
        Assert.Equal("English", dropdown.CaptionText.Content);

        ui.Tap(UIKit.CentreOf(box));
        Assert.True(dropdown.IsExpanded);
        Assert.Contains("中文", ui.Draw().Texts);
        // The list hangs below the box: its second item is 1.5 items below the box's bottom edge.
        var second = new Vector2(1080 / 2f, 960 + 200 - 50 - 96 * 1.5f);
        // The box's bottom edge is at 960 + 200 - 50 = 1110, so y = 1110 - 144 = 966 is the middle
        // of the second 96-unit item.
        ui.Tap(second);
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("中文", dropdown.CaptionText.Content);

        // A tap outside the open list closes it without a change (and does not reach what is behind).
        ui.Tap(UIKit.CentreOf(box));
        ui.Tap(new Vector2(540, 960 - 600));
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picks);
        // The caption is the first text drawn and now reads 中文 itself, so it is skipped; a later
        // match would come from a list still open.
        Assert.DoesNotContain("中文", ui.Draw().Texts.Skip(1));
    }

    /// <summary>
    /// Builds a field with its text and hint as children, links both to it and runs a frame, so the
    /// caller can tap it at once.
    /// </summary>
    static InputField Field(UIKit ui, Vector2 at)
    {
        var box = ui.ImageElement("field", at, new Vector2(600, 100)).GameObject;
        var field = box.AddComponent<InputField>();
        field.TextComponent = ui.Element("text", Vector2.Zero, new Vector2(600, 100), box).AddComponent<Text>();
        var hint = ui.Element("hint", Vector2.Zero, new Vector2(600, 100), box).AddComponent<Text>();
        hint.Content = "Search";
        field.Placeholder = hint;
        ui.Step();
        return field;
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_editing_keys_and_reports_the_end_of_the_edit()
    {
        using var ui = new UIKit(1080, 1920);
        var field = Field(ui, Vector2.Zero);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Assert.Contains("Search", ui.Draw().Texts);

        ui.Tap(UIKit.CentreOf(field.GameObject));
        Assert.True(field.IsFocused);
        ui.Frame(new InputState { TypedText = "kits" });
        // The caret stands after the text: 4 characters of 18 units from the field's left edge (240), 3 units wide.
        var caret = ui.Draw().Commands.Last(c => c.Kind == DrawKind.Rect);
        // The left edge is 540 - 300 = 240 and the text 4 * 18 = 72 wide. Half the caret's width
        // is taken off to centre it on the end of the text, which gives 310.5.
        Assert.Equal(240 + 72 - 1.5f, caret.Rect.X, 0.01f);
        Assert.Equal(910f, caret.Rect.Y, 0.01f);
        Assert.Equal(3f, caret.Rect.Width, 0.01f);
        Assert.Equal(36 * 1.2f, caret.Rect.Height, 0.01f);
        ui.Frame(new InputState { KeysHeld = { Key.Backspace } });
        ui.Frame(new InputState { KeysHeld = { Key.Left } });
        // Left has put the caret between i and t, so X goes in there and "kit" becomes "kiXt".
        ui.Frame(new InputState { TypedText = "\bX\u0001" });   // control characters are not text
        ui.Frame(new InputState { KeysHeld = { Key.Enter } });

        Assert.Equal("kiXt", field.Text);
        // Only edits that alter the text are reported: Left and Enter add no entry here.
        Assert.Equal(new[] { "kits", "kit", "kiXt" }, changes);
        Assert.Equal(new[] { "kiXt" }, ends);
        Assert.False(field.IsFocused);
        Assert.DoesNotContain("Search", ui.Draw().Texts);
        Assert.Contains("kiXt", ui.Draw().Texts);
    }

    [Fact]
    public void Escape_restores_the_text_and_a_tap_elsewhere_ends_the_edit()
    {
        using var ui = new UIKit(1080, 1920);
        var field = Field(ui, Vector2.Zero);
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        field.Text = "12";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);

        ui.Tap(UIKit.CentreOf(field.GameObject));
        // From "12", the 3 is taken, a is refused as no digit, 4 fills the limit of four and 5 no
        // longer fits. A refused character does not stop those after it.
        ui.Frame(new InputState { TypedText = "3a45" });
        Assert.Equal("1234", field.Text);
        // Escape goes back to the text the edit began with and still ends the edit, so OnEndEdit
        // gets "12".
        ui.Frame(new InputState { KeysHeld = { Key.Escape } });
        Assert.Equal("12", field.Text);

        ui.Tap(UIKit.CentreOf(field.GameObject));
        ui.Frame(new InputState { TypedText = "0" });
        ui.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "12", "120" }, ends);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var ui = new UIKit(1080, 1920);
        var field = Field(ui, Vector2.Zero);
        field.Text = "abcdefghij";
        ui.Tap(UIKit.CentreOf(field.GameObject));

        // The same state goes in each frame, so the key stays held. Five of ten characters go: one
        // on the press, one when 0.3 + 0.25 = 0.55 s passes the delay, and three in the frames
        // after.
        var held = new InputState { KeysHeld = { Key.Backspace } };
        ui.Frame(held, 0.1f);                      // goes down: one character
        ui.Frame(held, 0.3f);                      // held 0.3 s: no repeat yet
        Assert.Equal("abcdefghi", field.Text);
        ui.Frame(held, 0.25f);                     // past the 0.5 s delay: repeats
        for (int i = 0; i < 3; i++) ui.Frame(held, 0.1f);   // then one a frame at this frame length
        Assert.Equal("abcde", field.Text);
        ui.Frame(new InputState(), 0.1f);
        ui.Frame(new InputState(), 1f);
        Assert.Equal("abcde", field.Text);
    }
}
