using System.Numerics;
using App;
using Engine;
using App.Tests.Util;

namespace App.Tests.UI;

/// <summary>
/// The app's components that move by themselves ask the window for frames while they move and for
/// none once they rest, run in the window's loop on the headless host's fake clock.
/// </summary>
[Collection("App statics")]
public sealed class OwnMotionFramesTests : IDisposable
{
    readonly UIScope _scope = new();

    public void Dispose() => _scope.Dispose();

    HeadlessHost Host => _scope.Host;

    GameObject Element(string inName) => UIBuilder.Placed(_scope.Canvas, inName, new Vector2(0.5f, 0.5f), new Vector2(100, 100));

    /// <summary>Runs until the loop stops asking, within a bound; answers the frames and whether it came to rest.</summary>
    (int Frames, bool Rested) RunToRest(double inMaxSeconds = 10)
    {
        int frames = 0;
        for (double t = 0; t < inMaxSeconds; t += 1)
        {
            int run = Host.RunFor(1);
            frames += run;
            if (run == 0) return (frames, true);
        }
        return (frames, false);
    }

    [Fact]
    public void The_loading_dots_glow_at_the_frame_rate_while_shown_and_ask_for_nothing_hidden()
    {
        var dots = Element("dots");
        var images = Enumerable.Range(0, 3).Select(i => UIBuilder.Placed(dots, "dot" + i, new Vector2(0.5f, 0.5f), new Vector2(10, 10)).AddComponent<Image>()).ToArray();
        dots.Add(new LoadingDots { _dots = images });
        RunToRest(1);
        Assert.InRange(Host.RunFor(1), 110, 121);
        dots.SetActive(false);
        Assert.True(RunToRest().Rested);
    }

    [Fact]
    public void The_colour_changer_asks_until_its_image_shows_the_target_and_then_rests_on_it()
    {
        var image = Element("swatch").AddComponent<Image>();
        image.Color = Color.White;
        var changer = image.GameObject.Add(new ColorChanger());
        Assert.True(RunToRest().Rested);
        changer.SetTargetColor(Theme.Accent);
        var (frames, rested) = RunToRest();
        Assert.True(rested);
        Assert.True(frames > 5, frames + " frames of the blend");
        Assert.Equal(Theme.Accent, image.Color);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5f, true)]   // a colour turns
    [InlineData(0.5f, 0.5f, 0.5f, false)] // a grey shows no change
    [InlineData(0f, 0f, 0f, false)]      // nor does black
    public void A_hue_cycle_asks_for_every_frame_only_where_its_turn_shows(float inR, float inG, float inB, bool inMoves)
    {
        var image = Element("hue").AddComponent<Image>();
        image.Color = new Color(inR, inG, inB);
        image.GameObject.Add(new UIHueCycle());
        RunToRest(1);
        int frames = Host.RunFor(1);
        if (inMoves) Assert.InRange(frames, 110, 121);
        else Assert.Equal(0, frames);
    }

    [Fact]
    public void A_running_stopwatch_counts_every_frame_and_a_stopped_one_asks_for_nothing()
    {
        var text = Element("clock").AddComponent<Text>();
        var watch = text.GameObject.Add(new OrvTools.Stopwatch { _prettyDisplay = true });
        RunToRest(1);
        watch.StartTimer();
        Assert.InRange(Host.RunFor(2), 230, 241);
        Assert.InRange(watch.TimeTicked, 1.95f, 2.05f);
        watch.StopTimer();
        Assert.True(RunToRest().Rested);
    }
}
