/*
 * Checks the text, image, input, slider and scroll helpers together with components built on such
 * widgets. The tests create widgets in a world of their own, often fill in a component's fields
 * before Add joins it to its object, and step the host to let time pass. The sentence animation
 * runs as a routine on the scope's owner, so switching that owner off or destroying it ends the
 * typing. A time scale of 0 shows which code follows real time and which follows game time.
 * Painter, at the end, works against the colour keeper.
 */
using System.Numerics;
using Engine;

namespace App.Tests.Util;

[Collection("App statics")]
public sealed class WidgetHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no world is carried from one
    /// case to the next.
    /// </summary>
    readonly AppTestScope _world = new();

    public void Dispose() => _world.Dispose();

    Text NewText(string name = "label") => _world.World.CreateObject(name).AddComponent<Text>();

    [Fact]
    public void AnimateSentence_shows_one_character_per_0_025_s_of_real_time()
    {
        // One frame stays below the 0.025 s pause and two frames make 0.03125 s, just past it, so
        // the next character appears on the second frame.
        const float FRAME = 1f / 64f; // 0.015625 s
        _world.World.Time.TimeScale = 0f;
        var text = NewText();
        text.Content = "old";
        var routine = _world.Owner.StartRoutine(OrvUtils.AnimateSentence(text, "ab"));
        Assert.Equal("a", text.Content);               // first character inside the start call
        _world.Host.Step(FRAME);                       // 0.0156 s
        Assert.Equal("a", text.Content);
        _world.Host.Step(FRAME);                       // 0.03125 s
        Assert.Equal("ab", text.Content);
        _world.Host.Step(FRAME);                       // 0.047 s: still the last pause
        Assert.False(routine.IsFinished);
        _world.Host.Step(FRAME);                       // 0.0625 s: 0.025 s after the second character
        Assert.True(routine.IsFinished);
        Assert.Equal("ab", text.Content);
    }

    [Fact]
    public void AnimateSentence_appends_to_what_the_widget_holds_meanwhile()
    {
        var text = NewText();
        _world.Owner.StartRoutine(OrvUtils.AnimateSentence(text, "xyz"));
        // The text is changed from outside while only x is shown. The routine must add y and z to
        // what it finds; writing its own start of the sentence would lose the leading mark.
        text.Content = ">" + text.Content;
        _world.Host.StepFrames(10, 0.03f);
        Assert.Equal(">xyz", text.Content);
    }

    [Fact]
    public void AnimateSentence_of_an_empty_sentence_empties_the_text_and_ends_at_once()
    {
        var text = NewText();
        text.Content = "old";
        var routine = _world.Owner.StartRoutine(OrvUtils.AnimateSentence(text, ""));
        // The old text is cleared inside the start call, with no frame stepped.
        Assert.Equal("", text.Content);
        Assert.True(routine.IsFinished);
    }

    [Theory]
    [InlineData(false, "a")]   // switched off: ends at once
    [InlineData(true, "ab")]   // destroyed: the frame in which it was asked still runs its steps
    public void AnimateSentence_ends_when_its_owner_is_switched_off_or_destroyed(bool destroy, string left)
    {
        var text = NewText();
        _world.Owner.StartRoutine(OrvUtils.AnimateSentence(text, "abcdef"));
        if (destroy) _world.World.Destroy(_world.Owner.GameObject);
        else _world.Owner.GameObject.SetActive(false);
        // Twenty frames of 0.03 s would be enough for all six characters if the routine went on.
        _world.Host.StepFrames(20, 0.03f);
        Assert.Equal(left, text.Content);
    }

    [Fact]
    public void SetAlpha_keeps_the_other_channels()
    {
        var image = _world.World.CreateObject("image").AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        OrvUtils.SetAlpha(image, 0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
    }

    [Fact]
    public void Clear_focuses_the_field_and_empties_it()
    {
        var field = _world.World.CreateObject("field").AddComponent<InputField>();
        field.Text = "typed";
        var changes = new List<string>();
        // The listener is added after the text is set, so it records only the change made by
        // Clear.
        field.OnValueChanged.AddListener(changes.Add);
        OrvUtils.Clear(field);
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);
        Assert.Equal(new[] { "" }, changes);
    }

    /// <summary>
    /// The pretty form shows whole seconds only, so 2.5 s reads 0:02.
    /// </summary>
    [Theory]
    [InlineData(false, "2.50s")]
    [InlineData(true, "0:02")]
    public void A_stopwatch_counts_game_time_between_start_and_stop(bool pretty, string shown)
    {
        var go = _world.World.CreateObject("watch");
        var text = go.AddComponent<Text>();
        var watch = go.Add(new OrvTools.Stopwatch { _prettyDisplay = pretty });
        // The watch has not been started, so this frame must leave the display at zero.
        _world.Host.Step(0.125f);
        Assert.Equal(pretty ? "0:00" : "0.00s", text.Content);

        watch.StartTimer();
        _world.Host.StepFrames(20, 0.125f); // 2.5 s
        Assert.Equal(2.5f, watch.StopTimer());
        // Frames after the stop must not count, so the text and TimeTicked stay at 2.5 s.
        _world.Host.StepFrames(5, 0.125f);
        Assert.Equal(shown, text.Content);
        Assert.Equal(2.5f, watch.TimeTicked);
    }

    [Fact]
    public void A_stopwatch_counts_scaled_time_and_restarts_from_zero()
    {
        var go = _world.World.CreateObject("watch");
        var text = go.AddComponent<Text>();
        var watch = go.AddComponent<OrvTools.Stopwatch>();
        watch.StartTimer();
        _world.World.Time.TimeScale = 0f;
        _world.Host.StepFrames(4, 0.25f);
        Assert.Equal("0.00s", text.Content);
        _world.World.Time.TimeScale = 2f;
        // 4 frames x 0.25 s x 2 = 2 s of game time; the four frames at scale 0 added nothing.
        _world.Host.StepFrames(4, 0.25f);
        Assert.Equal("2.00s", text.Content);

        // Starting a running watch sets it back to zero at once, before the next frame.
        watch.StartTimer();
        Assert.Equal("0.00s", text.Content);
        _world.Host.Step(0.25f);
        Assert.Equal("0.50s", text.Content);
        // ResetTimer also ends the counting; otherwise the next frame would add 0.5 s.
        watch.ResetTimer();
        _world.Host.Step(0.25f);
        Assert.Equal("0.00s", text.Content);
        Assert.Equal(0f, watch.TimeTicked);
    }

    [Fact]
    public void UIHueCycle_turns_its_images_hue_by_real_time()
    {
        var go = _world.World.CreateObject("swatch");
        var image = go.AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 0.5f);
        go.Add(new UIHueCycle { _speed = 100f / 3f }); // a third of a turn a second
        _world.World.Time.TimeScale = 0f;
        // 8 x 0.125 s = 1 s, a third of a turn, which takes red to green.
        _world.Host.StepFrames(8, 0.125f);
        Assert.Equal(0f, image.Color.R, 1e-4f);
        Assert.Equal(1f, image.Color.G, 1e-4f);
        Assert.Equal(0f, image.Color.B, 1e-4f);
        Assert.Equal(0.5f, image.Color.A);
    }

    /// <summary>
    /// The mix is the value's place in the range: (20 - 10) / (30 - 10) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(30f, 1f)]
    [InlineData(20f, 0.5f)]
    public void SliderColorLerp_colours_the_fill_by_the_sliders_value(float value, float mix)
    {
        var empty = new Color(0f, 0f, 1f, 1f);
        var full = new Color(1f, 0f, 0f, 0.5f);
        var slider = _world.World.CreateObject("slider").AddComponent<Slider>();
        slider.MinValue = 10f;
        slider.MaxValue = 30f;
        var fill = _world.World.CreateObject("fill").AddComponent<Image>();
        _world.World.CreateObject("lerp").Add(new SliderColorLerp
        {
            _slider = slider, _sliderFill = fill, _emptyColor = empty, _fullColor = full,
        });
        _world.Host.Step();
        Assert.Equal(empty, fill.Color); // coloured once before the first frame

        // No frame is stepped before the check, so the new colour has to come from the
        // value-changed listener and not from an update.
        slider.Value = value;
        Assert.Equal(Color.Lerp(empty, full, mix), fill.Color);
    }

    [Fact]
    public void SliderColorLerp_stops_listening_when_destroyed_and_a_range_of_zero_counts_as_empty()
    {
        var slider = _world.World.CreateObject("slider").AddComponent<Slider>();
        slider.MinValue = 0f;
        // With both ends at 0 a plain division would be 0 / 0, which is NaN; the fill must get the
        // empty colour instead.
        slider.MaxValue = 0f;
        var fill = _world.World.CreateObject("fill").AddComponent<Image>();
        var lerp = _world.World.CreateObject("lerp").Add(new SliderColorLerp
        {
            _slider = slider, _sliderFill = fill, _emptyColor = Color.Black, _fullColor = Color.White,
        });
        _world.Host.Step();
        Assert.Equal(Color.Black, fill.Color);
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);

        // Only the component is destroyed while the slider lives on; a listener left behind would
        // still be called on later value changes.
        _world.World.Destroy(lerp);
        _world.Host.Step();
        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void ImagePersistentColor_holds_its_images_against_changes_made_in_the_frame()
    {
        var held = _world.World.CreateObject("a").AddComponent<Image>();
        var gone = _world.World.CreateObject("b").AddComponent<Image>();
        // The usable image comes last, so the keeper has to get past the null entry and the
        // destroyed one to reach it.
        var keeper = new ImagePersistentColor { _color = Color.Green, _images = new Image?[] { null, gone, held } };
        _world.World.CreateObject("keeper").Add(keeper);
        _world.World.CreateObject("painter").Add(new Painter { Target = held });
        _world.World.Destroy(gone.GameObject);
        _world.Host.StepFrames(2);
        // Painter paints red in each update, so green here means the keeper's write comes after
        // it.
        Assert.Equal(Color.Green, held.Color);
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void ImagePersistentColor_without_images_does_nothing()
    {
        _world.World.CreateObject("keeper").AddComponent<ImagePersistentColor>();
        _world.Host.StepFrames(2);
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void AppVersionDisplay_shows_the_app_and_engine_versions_and_the_api_level()
    {
        var application = _world.Host.Services.Application;
        application.Version = "2.3.1";
        application.EngineVersion = "6000.0.1";
        application.ApiLevel = 33;
        var app = NewText("app");
        var engine = NewText("engine");
        _world.World.CreateObject("versions").Add(new AppVersionDisplay { _appVersionText = app, _engineVersionText = engine });
        _world.Host.Step();
        Assert.Equal("v2.3.1", app.Content);
        Assert.Equal("u6000.0.1/33", engine.Content);
    }

    [Fact]
    public void ScrollRectHelper_scrolls_to_the_left_end_and_reports_a_missing_view()
    {
        var view = _world.World.CreateObject("view");
        view.RectTransform.SizeDelta = new Vector2(200, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = _world.World.CreateObject("content", view);
        // Content 1000 wide in a view of 200 leaves 800 to scroll; without an overflow there would
        // be no way to move.
        content.RectTransform.SizeDelta = new Vector2(1000, 100);
        scroll.Content = content.RectTransform;
        scroll.Vertical = false;
        var helper = _world.World.CreateObject("helper").Add(new ScrollRectHelper { _scrollRect = scroll });
        _world.Host.Step();
        // Starting from the right end makes the scroll to the left a real change.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 1e-4f);

        helper.ScrollToLeft();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 1e-4f);
        Assert.Empty(_world.Log.Lines);

        // The error appears on adding the component, with no frame stepped.
        _world.World.CreateObject("unset").AddComponent<ScrollRectHelper>();
        Assert.Equal(new[] { "_scrollRect is not assigned!" }, _world.Log.TextsOf(LogLevel.Error));
    }

    /// <summary>Paints its target red in every per-frame update, after the keeper was created.</summary>
    sealed class Painter : Component
    {
        public Image? Target;

        protected override void Update()
        {
            if (Target != null) Target.Color = Color.Red;
        }
    }
}
