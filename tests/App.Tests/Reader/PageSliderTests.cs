/*
 * Checks the page slider: a plain slider whose value picks the nearest of several evenly spaced
 * pages, a row of numbered knobs that can be tapped, and a fill that grows to the current page. A
 * change of the slider's value leads the model to look up the closest page, and only a new page
 * raises OnPageNumberChanged, moves the highlight and starts the fill's animation. Settings have
 * to be in place before the control first runs, so tests build it switched off through
 * BuildSwitchedOff and then run a frame.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

[Collection("App statics")]
public sealed class PageSliderTests : IDisposable
{
    const float WIDTH = 800f;
    readonly ReaderScope _scope = new();

    public void Dispose() => _scope.Dispose();

    PageSliderControl.Parts Build(int inPages, float inMax = 1f, float inMin = 0f)
    {
        var parts = _scope.BuildSwitchedOff(holder =>
        {
            var p = PageSliderControl.Build(holder, inPages, WIDTH, default, inMax);
            // Set while the holder is still off, because the control checks its settings when it
            // first runs.
            p.Slider.MinValue = inMin;
            return p;
        });
        _scope.Step();
        return parts;
    }

    /// <summary>
    /// The step is the maximum divided by one less than the number of pages: 1 / 4 = 0.25 and 100 /
    /// 2 = 50.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(3, 100f, new[] { 0f, 50f, 100f })]
    public void The_page_table_holds_evenly_spaced_slider_values(int inPages, float inMax, float[] inTable)
    {
        var parts = Build(inPages, inMax);
        Assert.Equal(inTable, parts.Model.PagePercentages);
        Assert.Equal(WIDTH, parts.Model.SliderLength);
    }

    /// <summary>
    /// The pages lie at 0, 0.25, 0.5, 0.75 and 1. 0.125 is exactly between the first two and stays
    /// at page 0, while 0.13 is nearer to 0.25. 0.6 is 0.1 from page 2 and 0.15 from page 3. A
    /// value below the range goes to the first page.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0)]
    [InlineData(0.13f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(1f, 4)]
    [InlineData(-3f, 0)]
    public void The_nearest_page_wins_and_a_halfway_value_goes_to_the_lower_page(float inValue, int inPage)
    {
        var parts = Build(5);
        Assert.Equal(inPage, parts.Model.GetClosestPage(inValue));
    }

    [Fact]
    public void Moving_within_a_pages_zone_fires_nothing_and_crossing_fires_once()
    {
        var parts = Build(5);
        int changes = 0;
        parts.Model.OnPageNumberChanged += () => changes++;

        parts.Slider.Value = 0.05f;
        parts.Slider.Value = 0.12f;
        Assert.Equal(0, changes);
        // Page 1 reaches from 0.125 to 0.375, so 0.2 crosses into it and 0.3 stays there: one
        // change in all.
        parts.Slider.Value = 0.2f;
        parts.Slider.Value = 0.3f;
        Assert.Equal(1, changes);
        Assert.Equal(1, parts.Model.CurrentPage);
        // The value is not snapped to the page.
        Assert.Equal(0.3f, parts.Slider.Value);
    }

    [Fact]
    public void Knobs_are_numbered_from_one_and_spread_from_end_to_end()
    {
        var parts = Build(5);
        var knobs = parts.Knobs.SpawnedKnobs;
        Assert.Equal(5, knobs.Count);
        Assert.Equal(["1", "2", "3", "4", "5"], knobs.Select(k => k._pageNumberText!.Content));
        Assert.Equal([0, 1, 2, 3, 4], knobs.Select(k => k.PageNumber));
        // The track is 800 wide with its origin in the middle, so knobs run from -400 to 400 in
        // steps of 800 / 4 = 200.
        float[] xs = knobs.Select(k => k.KnobRect!.AnchoredPosition.X).ToArray();
        Assert.Equal(new[] { -400f, -200f, 0f, 200f, 400f }, xs);
        Assert.All(knobs, k => Assert.Equal(0f, k.KnobRect!.AnchoredPosition.Y));
        // On screen too: the first knob sits over the track's left end.
        Assert.Equal(parts.Root.RectTransform.WorldRect.XMin, knobs[0].RectTransform.WorldRect.Center.X, 2);
    }

    [Fact]
    public void After_set_up_the_first_knob_is_highlighted_and_the_fill_grows_to_the_current_page()
    {
        var parts = Build(5);
        var knobs = parts.Knobs.SpawnedKnobs;
        Assert.Equal([true, false, false, false, false], knobs.Select(k => k._highlighter!.GameObject.ActiveSelf));
        // The target's x is the page divided by the last page, so page 0 gives an empty fill and
        // page 4 a full one; y stays at 1.
        Assert.Equal(new Vector2(0f, 1f), parts.Animator.GetTargetScale(0));
        Assert.Equal(new Vector2(1f, 1f), parts.Animator.GetTargetScale(4));

        parts.Slider.Value = 1f;
        Assert.Equal(4, parts.Model.CurrentPage);
        Assert.Equal([false, false, false, false, true], knobs.Select(k => k._highlighter!.GameObject.ActiveSelf));
        // The highlight has moved at once, but the fill takes time and is still on its way after
        // 0.1 seconds.
        _scope.StepSeconds(0.1f);
        float partWay = parts.Fill.LocalScale.X;
        Assert.InRange(partWay, 0.01f, 0.99f);
        _scope.StepSeconds(2f);
        Assert.Equal(1f, parts.Fill.LocalScale.X, 2);
        Assert.Equal(1f, parts.Fill.LocalScale.Y, 3);

        // A new page interrupts the running animation and goes on from where the fill is.
        parts.Slider.Value = 0.5f;
        _scope.Step();
        // One frame after the change the fill has left 1 but not passed 0.5; a restart from zero
        // would fall below this range.
        Assert.InRange(parts.Fill.LocalScale.X, 0.5f, 0.999f);
        _scope.StepSeconds(3f);
        // Compared without a tolerance, so the animation has to end exactly on its target.
        Assert.Equal(0.5f, parts.Fill.LocalScale.X);
        // Neither the finished animation nor the interrupted one may be left running.
        Assert.Equal(0, parts.Animator.RunningRoutineCount);
    }

    [Fact]
    public void Tapping_a_knob_makes_its_page_current_exactly()
    {
        var parts = Build(5);
        int changes = 0;
        parts.Model.OnPageNumberChanged += () => changes++;
        var knobs = parts.Knobs.SpawnedKnobs;

        _scope.Click(knobs[3]);
        Assert.Equal(3, parts.Model.CurrentPage);
        // Page 3 of 5 lies at 3 * 0.25 = 0.75, and a tap sets just that value.
        Assert.Equal(0.75f, parts.Slider.Value);
        Assert.Equal(1, changes);
        Assert.True(knobs[3]._highlighter!.GameObject.ActiveSelf);

        // The current page's knob: the exact value again, and no announcement.
        parts.Slider.Value = 0.7f;
        // 0.7 still belongs to page 3, whose zone starts at 0.625, so the tap corrects the value
        // without changing the page.
        _scope.Click(knobs[3]);
        Assert.Equal(0.75f, parts.Slider.Value);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Dragging_along_the_track_follows_the_nearest_page()
    {
        var parts = Build(5);
        var rect = parts.Root.RectTransform.WorldRect;
        // Starts 5 pixels inside the left end, so that the press lands on the track, and ends at
        // 60 % of its width: a value of 0.6, nearest to page 2 at 0.5.
        _scope.MouseDrag(new Vector2(rect.XMin + 5f, rect.Center.Y), new Vector2(rect.XMin + rect.Width * 0.6f, rect.Center.Y));
        Assert.Equal(2, parts.Model.CurrentPage);
        Assert.Equal(0.6f, parts.Slider.Value, 2);
        Assert.True(parts.Knobs.SpawnedKnobs[2]._highlighter!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0f, "Number of pages cannot be <= 1!")]
    [InlineData(0, 0f, "Number of pages cannot be <= 1!")]
    [InlineData(4, 0.5f, "Slider's min value must be 0!")]
    public void Wrong_settings_leave_the_control_inert(int inPages, float inMin, string inError)
    {
        var parts = Build(inPages, 1f, inMin);
        // One error and no more, so the control has to stop at its first failed check.
        Assert.Equal(new[] { inError }, _scope.Lines(LogLevel.Error));
        Assert.Empty(parts.Knobs.SpawnedKnobs);
        Assert.Empty(parts.Model.PagePercentages);
        // Moving the slider after failed settings must change neither the page nor the fill, which
        // stays at zero width.
        parts.Slider.Value = 1f;
        _scope.StepSeconds(0.5f);
        Assert.Equal(0, parts.Model.CurrentPage);
        Assert.Equal(0f, parts.Fill.LocalScale.X);
    }

    [Fact]
    public void A_copy_without_a_knob_gets_no_entry()
    {
        var parts = _scope.BuildSwitchedOff(holder =>
        {
            var p = PageSliderControl.Build(holder, 3, WIDTH);
            var bare = UIBuilder.Placed(holder, "Bare", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
            bare.SetActive(false);
            // Replaces the template before the control first runs, so the copies are made from an
            // object without a knob component.
            p.Knobs._knobTemplate = bare;
            return p;
        });
        _scope.Step();
        // The copies are passed over without an error, and the slider still counts its three
        // pages.
        Assert.Empty(parts.Knobs.SpawnedKnobs);
        Assert.Equal(3, parts.Root.GetComponentInChildren<OrvSlider>()!.NumOfPages);
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }
}
