/*
 * Checks four services around the world: stored preferences, scene loading, input and rectangle
 * layout. Preferences are tried on a temporary folder that is deleted afterwards; the others run
 * in a headless host. Scenes are registered as functions that fill the world, and input is fed as
 * a whole state before a step, which turns differences between frames into presses, releases and
 * movement. The layout test compares world and screen rectangles with numbers worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class ServicesAndScenesTests
{
    [Fact]
    public void Preferences_survive_a_new_instance_and_a_damaged_file_reads_as_empty()
    {
        var dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            new Preferences(dir).SetString("Language", "zh");
            // A second instance on the same folder can know the value only from the file, so
            // SetString alone must have written it.
            var again = new Preferences(dir);
            Assert.Equal("zh", again.GetString("Language"));
            Assert.False(again.HasKey("missing"));
            Assert.Equal("fallback", again.GetString("missing", "fallback"));

            File.WriteAllText(Path.Combine(dir, Preferences.FILE_NAME), "{ not json");
            // Unreadable content must not make the constructor throw; the earlier key simply reads
            // as missing.
            Assert.False(new Preferences(dir).HasKey("Language"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_held_back_scene_stops_at_point_nine_and_activates_when_allowed()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        host.World.Scenes.Register("first", w => { w.CreateObject("first object"); built.Add("first"); });
        host.World.Scenes.Register("second", w => { w.CreateObject("second object"); built.Add("second"); });
        host.World.Scenes.LoadScene("first");
        var keeper = host.World.CreateObject("keeper");
        keeper.DontDestroyOnLoad();

        var op = host.World.Scenes.LoadSceneAsync("second");
        op.AllowSceneActivation = false;
        host.StepFrames(10);
        // However many frames pass, progress holds at 0.9 and the first scene's objects stay until
        // activation is allowed.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Contains(host.World.RootObjects, g => g.Name == "first object");

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The first scene's object is gone and the kept one survives. Names are sorted, so the
        // order of the roots does not matter here.
        Assert.Equal(["keeper", "second object"], host.World.RootObjects.Select(g => g.Name).OrderBy(n => n));
        Assert.Equal("second", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Input_reports_presses_releases_and_touch_movement_per_frame()
    {
        using var host = new HeadlessHost();
        var state = new InputState { MousePosition = new Vector2(10, 20) };
        state.MouseButtons[0] = true;
        state.Touches.Add(new TouchPoint(1, new Vector2(100, 100)));
        state.KeysHeld.Add(Key.Escape);
        host.Feed(state);
        host.Step();
        var input = host.World.Input;
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);

        state.Touches[0] = new TouchPoint(1, new Vector2(130, 90));
        host.Feed(state);
        host.Step();
        // The button and key are still held in the second state, so "down" is over while "held"
        // stays true.
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetKeyDown(Key.Escape));
        // The movement is the difference from the last frame: (130 - 100, 90 - 100).
        Assert.Equal(new Vector2(30, -10), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);

        state.Touches.Clear();
        state.MouseButtons[0] = false;
        host.Feed(state);
        host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        // A touch missing from the new state is still reported for one frame as ended; the next
        // step drops it.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_rectangle_resolves_through_anchors_pivot_and_scale_to_screen_pixels()
    {
        using var host = new HeadlessHost(screenSize: new Vector2(1000, 2000));
        var panel = host.World.CreateObject("panel").RectTransform;
        // The margins leave the panel spanning x 100 to 900 and y 200 to 1800.
        panel.Stretch(100, 200, 100, 200);                  // 800 x 1600, centred
        var child = host.World.CreateObject("child", panel.GameObject).RectTransform;
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1); // upper-left corner of the panel
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(200, 100);
        child.AnchoredPosition = new Vector2(10, -10);
        // World y runs upwards. The anchor corner is (100, 1800), the offset moves the child's
        // upper-left corner to (110, 1790), and a height of 100 puts its lower edge at 1690.
        Assert.Equal(new RectF(110, 1690, 200, 100), child.WorldRect);
        // The screen rectangle measures y from the top: 2000 - 1690 - 100 = 210.
        Assert.Equal(new RectF(110, 210, 200, 100), child.ScreenRect);
        // The tested point counts y from the bottom: 1750 lies between 1690 and 1790.
        Assert.True(child.ContainsScreenPoint(new Vector2(150, 1750)));

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The centre is (500, 1000) and the child's pivot was at (110, 1790), so halving the
        // distances gives 500 - 195 = 305 and 1000 + 395 = 1395.
        Assert.Equal(new Vector2(305, 1395), child.Position);  // pulled halfway towards the panel's centre
    }
}
