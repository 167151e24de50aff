/*
 * Runs small components in a test world and checks what they leave visible: drawn colours, log
 * lines, draw commands and application settings. Apart from the test of the colour helpers, which
 * calls them directly, the tests build their objects, add a component and then step the host so
 * that it can do its work. Where timing matters the frame length is given, so the expected colours
 * and smoothed values can be worked out by hand.
 */
using Engine;

namespace App.Tests.Util;

[Collection("App statics")]
public sealed class SmallBehaviourTests : IDisposable
{
    readonly AppTestScope _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void HueCycle_turns_the_renderers_own_colour_by_real_time_and_leaves_the_material()
    {
        var renderer = _world.World.CreateObject("cube").AddComponent<Renderer>();
        renderer.SharedMaterial = new Material("shared", Color.Red);
        _world.World.CreateObject("cycler").Add(new HueCycle { _renderer = renderer, _speed = 50f });
        // With game time stopped, a colour change can only come from real time.
        _world.World.Time.TimeScale = 0f;

        _world.Host.StepFrames(10, 0.1f); // 1 s x 50 / 100 = half a turn: red becomes cyan
        var shown = renderer.GetDrawnColor(OrvUtils.SHADER_VARIABLE_NAME_COLOR);
        Assert.Equal(0f, shown.R, 1e-4f);
        Assert.Equal(1f, shown.G, 1e-4f);
        Assert.Equal(1f, shown.B, 1e-4f);
        // The cycle must write to the renderer only; a write to the shared material would recolour
        // whatever else uses it.
        Assert.Equal(Color.Red, renderer.SharedMaterial.Color);
        Assert.Empty(_world.Log.Lines);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void HueCycle_of_a_grey_or_black_shows_no_change(float r, float g, float b)
    {
        var renderer = _world.World.CreateObject("cube").AddComponent<Renderer>();
        renderer.SharedMaterial = new Material("shared", new Color(r, g, b));
        _world.World.CreateObject("cycler").Add(new HueCycle { _renderer = renderer, _speed = 37f });
        // 2 s at speed 37 turn the hue by 0.74, but with saturation 0 or brightness 0 the hue has
        // no effect on the colour.
        _world.Host.StepFrames(20, 0.1f);
        Assert.Equal(new Color(r, g, b), renderer.GetDrawnColor(OrvUtils.SHADER_VARIABLE_NAME_COLOR));
    }

    [Fact]
    public void HueCycle_without_a_renderer_reports_it_and_carries_on()
    {
        _world.World.CreateObject("cycler").AddComponent<HueCycle>();
        _world.Host.StepFrames(3);
        // One entry after three frames: the missing renderer is reported once, not in each frame.
        Assert.Equal(new[] { "_renderer is not assigned!" }, _world.Log.TextsOf(LogLevel.Error));
    }

    [Fact]
    public void The_material_colour_operations_go_through_the_renderers_overrides()
    {
        var renderer = _world.World.CreateObject("cube").AddComponent<Renderer>();
        renderer.SharedMaterial = new Material("shared", Color.Green);
        var block = new MaterialPropertyBlock();
        OrvUtils.SetMaterialPropertyBlockEmissionColor(renderer, block, Color.Blue);
        var second = new MaterialPropertyBlock();
        OrvUtils.SetMaterialPropertyBlockColor(renderer, second, Color.Red);

        // The second call read the first call's override back before adding its own.
        Assert.Equal(Color.Blue, renderer.GetDrawnColor(OrvUtils.SHADER_VARIABLE_NAME_EMISSIONCOLOR));
        Assert.Equal(Color.Red, renderer.GetDrawnColor(OrvUtils.SHADER_VARIABLE_NAME_COLOR));
        Assert.Equal(Color.Red, OrvUtils.GetMaterialPropertyBlockColor(second));
        // The material still holds green because both calls wrote overrides on the renderer.
        Assert.Equal(Color.Green, OrvUtils.GetMaterialColor(renderer));
    }

    [Fact]
    public void At_a_steady_sixty_frames_a_second_the_overlay_settles_on_16_7_ms()
    {
        _world.World.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        _world.World.CreateObject("fps").AddComponent<FPSDisplay>();
        // The smoothed time starts at 0 and closes a tenth of the gap per frame; after 200 frames
        // the share left, 0.9^200, is far below the last digit shown.
        _world.Host.StepFrames(200, 1f / 60f);

        var label = Assert.Single(_world.Host.Draw().Commands, c => c.Kind == DrawKind.Text);
        Assert.Equal("16.7 ms (60 fps)", label.Text);
        Assert.Equal(new RectF(0, 0, 1080, 38), label.Rect); // 1920 x 2 / 100 = 38 in whole numbers
        Assert.Equal(38f, label.Style!.Value.FontSize);
        Assert.Equal(Color.White, label.Style.Value.Color);
        Assert.Equal(TextAlign.UpperLeft, label.Style.Value.Align);
    }

    [Fact]
    public void The_frame_time_is_smoothed_by_a_tenth_per_frame()
    {
        var display = _world.World.CreateObject("fps").AddComponent<FPSDisplay>();
        _world.Host.Step(0.1f);
        // 0 + (0.1 - 0) x 0.1 = 0.01, and on the next frame 0.01 + (0.1 - 0.01) x 0.1 = 0.019.
        Assert.Equal(0.01f, display.DeltaTime, 1e-6f);
        _world.Host.Step(0.1f);
        Assert.Equal(0.019f, display.DeltaTime, 1e-6f);
    }

    [Fact]
    public void FPSLimiter_sets_the_target_frame_rate_before_its_first_frame()
    {
        _world.World.CreateObject("limiter").AddComponent<FPSLimiter>();
        // Adding the component changes nothing yet; the limit is set once the host steps.
        Assert.Equal(-1, _world.Host.Services.Application.TargetFrameRate);
        _world.Host.Step();
        Assert.Equal(120, _world.Host.Services.Application.TargetFrameRate);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_its_object_across_a_scene_load()
    {
        _world.World.Scenes.Register("next", _ => { });
        var keeper = _world.World.CreateObject("keeper");
        keeper.AddComponent<DontDestroyOnLoad>();
        // This object lacks the component and shows that the load really clears the scene.
        var other = _world.World.CreateObject("other");
        _world.World.Scenes.LoadScene("next");
        _world.Host.StepFrames(2);
        Assert.False(keeper.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }
}
