/*
 * Checks the app's gestures and clicks in a real window by moving the X server's pointer and
 * reading back what the Engine did with it. RunCatalogue or RunReader builds the world, attaches a
 * WindowDriver that plays the test's Steps coroutine, and feeds it from the frame hook until the
 * run ends. Steps mostly record results in locals of the test, which are asserted once the run is
 * over and AssertFinished has passed. Drag also leaves its counts in two fields that
 * AssertFollowedTheHand reads, so that check belongs after the run.
 */
using System.Collections;
using System.Numerics;
using App;
using Demo;
using Desktop.Previews;
using Engine;
using static Desktop.Tests.WindowDriver;

namespace Desktop.Tests;

/// <summary>
/// The app's screens in the real window, placed away from the screen's origin, driven through the X
/// server's own pointer as a person drives it (xdotool: a press, slow moves with pauses, a release; a
/// click; the wheel), so the window reads the pointer as it does for a user.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class RealPointerWindowTests
{
    /// <summary>Runs the app's first scene on the embedded default in a window of the given size, with the steps.</summary>
    static void RunCatalogue(int inWidth, int inHeight, Func<WindowDriver, IEnumerator> inSteps)
    {
        // Both stay null until the setup callback below fills them; the lambdas read driver when
        // they are called, not when they are created.
        EmbeddedDefault? demo = null;
        WindowDriver? driver = null;
        var log = new List<string>();
        try
        {
            WindowRun.Run(new HostOptions { Width = inWidth, Height = inHeight, Seconds = 90 }, world =>
            {
                Platform.Use(world.Services);
                // Lines are added under the same lock as the final copy, so a line logged from
                // another thread can't change the list while it is being copied.
                world.Services.Log.LineWritten += line => { lock (log) log.Add(line.Text); };
                demo = EmbeddedDefaultStartup.Apply(false, world.Services.Folders.DataPath);
                AppScenes.Load(world);
                driver = AddDriver(world, () => inSteps(driver!));
            }, h => driver!.OnFrame(h));
            lock (log) driver!.AssertFinished(log.ToList());
        }
        finally
        {
            // Runs when a step or the setup fails too; demo is still null if the failure came
            // before Apply returned.
            demo?.Dispose();
        }
    }

    /// <summary>Runs the reader preview with the given options (see <see cref="ReaderPreview"/>), with the steps.</summary>
    static void RunReader(string inOptions, Func<WindowDriver, PreviewDirector, IEnumerator> inSteps)
    {
        WindowDriver? driver = null;
        var log = new List<string>();
        WindowRun.Run(new HostOptions { Width = 540, Height = 960, Seconds = 90 }, world =>
        {
            Platform.Use(world.Services);
            world.Services.Log.LineWritten += line => { lock (log) log.Add(line.Text); };
            // The variable belongs to the whole process, so it is set only around TryCompose and
            // removed in the finally, even when the assertion fails. Otherwise a later test in the
            // same process would find these options.
            Environment.SetEnvironmentVariable(ReaderPreview.VARIABLE, inOptions);
            try { Assert.True(ReaderPreview.TryCompose(world)); }
            finally { Environment.SetEnvironmentVariable(ReaderPreview.VARIABLE, null); }
            driver = AddDriver(world, () => Steps());
            // Puts the waits every reader test needs ahead of the test's own steps. The director
            // is looked up only once the count is above zero, since indexing an empty list would
            // throw.
            IEnumerator Steps()
            {
                yield return Until(() => world.FindAll<PreviewDirector>().Count > 0, "the preview");
                var director = world.FindAll<PreviewDirector>()[0];
                yield return Until(() => director.Reader!.Panel.Opened, "the reader");
                yield return Wait(0.8);
                yield return inSteps(driver!, director);
            }
        }, h => driver!.OnFrame(h));
        lock (log) driver!.AssertFinished(log.ToList());
    }

    static WindowDriver AddDriver(World inWorld, Func<IEnumerator> inSteps)
    {
        var holder = inWorld.CreateObject("Real input driver");
        // Keeps the holder across scene loads, so the steps it plays aren't cut off when the app
        // changes scene.
        holder.DontDestroyOnLoad();
        return (WindowDriver)holder.AddComponent(new WindowDriver { Steps = inSteps, RealInput = true });
    }

    /// <summary>Places the Engine saw the held pointer at during the last <see cref="Drag"/>, and the moves the hand made.</summary>
    int _heldPlaces = -1, _handMoves;

    /// <summary>A step: a hand's slow drag through the X server, noting how much of it the Engine saw.</summary>
    IEnumerator Drag(WindowDriver inDriver, Vector2 inFrom, Vector2 inTo, int inSteps = 12, double inPause = 0.04)
    {
        // Cleared first, so that places held before this drag don't count towards it.
        inDriver.HeldPath.Clear();
        // AssertFollowedTheHand asks for half of these: 12 moves need at least 6 places seen, 16
        // need 8.
        _handMoves = inSteps;
        yield return X(inDriver.SlowDrag(inFrom, inTo, inSteps, inPause));
        // Read only once the drag has finished. If it never does, the field keeps its -1 and the
        // check fails; xunit makes a new instance for each test, so no count carries over from
        // another one.
        _heldPlaces = inDriver.HeldPlaces;
    }

    /// <summary>The drag reached the Engine move by move, not only where it started or ended.</summary>
    void AssertFollowedTheHand() =>
        Assert.True(_heldPlaces >= _handMoves / 2, $"the Engine saw the held pointer at {_heldPlaces} places of the hand's {_handMoves} moves");

    /// <summary>
    /// Gives null while no active card shows the kit, which is what lets KitListAtRest poll it.
    /// </summary>
    static KitInfoDisplay? Kit(World inWorld, string inID) =>
        inWorld.FindAll<KitInfoDisplay>().FirstOrDefault(k => k.kitInfo?.ID == inID && k.GameObject.ActiveInHierarchy);

    static IEnumerator KitListAtRest(World inWorld)
    {
        // The refresh control has to exist before the next wait, which takes the first one by
        // index.
        yield return Until(() => Kit(inWorld, "K1") != null && inWorld.FindAll<UIRefreshControl>().Count > 0, "the kit cards");
        yield return Until(() => !inWorld.FindAll<UIRefreshControl>()[0].IsRefreshing, "the launch refresh to end");
        yield return Wait(1.0);
    }

    [Fact]
    public void A_slow_drag_down_the_kit_list_refreshes_it_and_opens_no_kit()
    {
        int refreshes = 0;
        RunCatalogue(540, 960, driver => Steps(driver));
        AssertFollowedTheHand();
        Assert.Equal(1, refreshes);

        IEnumerator Steps(WindowDriver driver)
        {
            var world = driver.World;
            yield return KitListAtRest(world);
            var control = world.FindAll<UIRefreshControl>()[0];
            // Added after the launch refresh has ended, so the expected count of 1 can only come
            // from a refresh during or after the drag.
            control.m_OnRefresh.AddListener(() => refreshes++);
            var start = Centre(Kit(world, "K1")!);
            // Down by a third of the window, a hand's pull, starting on the first kit's card.
            yield return Drag(driver, start, start + new Vector2(0, 320), 16, 0.05);
            yield return Until(() => refreshes > 0, "the pull to refresh the list");
            // Leaves time for a second refresh or an opening kit to show itself before the checks.
            yield return Wait(0.5);
            Assert.False(world.FindAll<DocumentUISpawner>()[0].Opened, "the drag opened the kit it started on");
        }
    }

    [Fact]
    public void A_quick_click_within_one_frame_opens_the_kit_it_clicks_and_the_title_names_it()
    {
        // Frame numbers at which the button was seen going down and up. One entry in each list,
        // with equal values, proves that a single frame saw both the press and the release.
        var downs = new List<int>();
        var ups = new List<int>();
        RunCatalogue(540, 960, driver => Steps(driver));
        Assert.Single(downs);
        Assert.Equal(downs, ups);

        IEnumerator Steps(WindowDriver driver)
        {
            var world = driver.World;
            yield return KitListAtRest(world);
            var card = Centre(Kit(world, "K2")!);
            // The pointer arrives while frames are still frequent, so only the click falls into
            // the slow frames.
            yield return X(driver.MoveTo(card));
            yield return Wait(0.3);
            // A few frames a second: the press and the release both come between two frames.
            world.Services.Application.TargetFrameRate = 3;
            // Looks at the button once a frame through the draw helper's second callback; the
            // first one has nothing to do.
            WindowRun.Draws(world, _ => { }, () =>
            {
                if (world.Input.GetMouseButtonDown(0)) downs.Add(world.Time.FrameCount);
                if (world.Input.GetMouseButtonUp(0)) ups.Add(world.Time.FrameCount);
            });
            // At 3 frames a second a frame lasts about 333 ms, so this lets a couple of slow
            // frames pass before the click.
            yield return Wait(0.8);
            yield return X("click", "1");
            yield return Until(() => world.FindAll<DocumentUISpawner>()[0].currentKit?.ID == "K2", "the clicked kit to open", 10);
            // Back to the app's own rate, so the title check doesn't wait on slow frames.
            world.Services.Application.TargetFrameRate = App.FPSLimiter.TARGET_FRAME_RATE;
            // The window's title, as the X server has it, names the open kit.
            yield return Wait(0.3);
            yield return driver.AssertTitled("Volcano Lab .+ Kit Companion");
        }
    }

    [Fact]
    public void A_wheel_notch_scrolls_the_kit_list_by_about_three_lines()
    {
        float moved = 0, lineHeight = 0;
        RunCatalogue(540, 560, driver => Steps(driver));
        // Three lines of the list's body text, give or take (the eased glide, the screen's rounding).
        Assert.InRange(moved, 2.5f * lineHeight, 3.5f * lineHeight);

        IEnumerator Steps(WindowDriver driver)
        {
            var world = driver.World;
            yield return KitListAtRest(world);
            var scroll = world.FindAll<ScrollableRect>()[0];
            var content = scroll.Content!;
            float scale = content.LossyScale.Y;
            // The content's scale turns the font size into screen pixels, the unit moved is
            // measured in. A line height of 20 would accept a scroll of 50 to 70.
            lineHeight = 1.25f * Theme.FONT_BODY * scale;
            float before = content.ScreenRect.Y;
            yield return X(driver.MoveTo(Centre(Kit(world, "K2")!)));
            yield return Wait(0.3);
            // One notch towards the user.
            yield return X("click", "5");
            yield return Wait(0.6);
            // Screen Y grows downwards, so content sliding up gives a positive distance.
            moved = before - content.ScreenRect.Y;
        }
    }

    [Fact]
    public void A_sideways_drag_on_the_page_turns_it()
    {
        // Starts at -1, which is no page, so steps that never reach the end can't pass as a turn.
        int turnedTo = -1;
        RunReader("reader", (driver, director) => Steps(driver, director));
        AssertFollowedTheHand();
        Assert.Equal(1, turnedTo);

        IEnumerator Steps(WindowDriver driver, PreviewDirector director)
        {
            var viewer = director.Reader!.Viewer;
            Assert.Equal(0, viewer.CurrentPageIndex);
            var middle = Centre(director.Reader.Zoom);
            // 300 pixels to the left, centred on the page; a leftward drag leads from page 0 to
            // page 1.
            yield return Drag(driver, middle + new Vector2(150, 0), middle - new Vector2(150, 0), 12, 0.04);
            yield return Wait(0.6);
            turnedTo = viewer.CurrentPageIndex;
        }
    }

    [Fact]
    public void A_drag_pans_a_zoomed_page_and_turns_none()
    {
        Vector2 moved = default;
        int page = -1;
        RunReader("reader,zoom=2.5", (driver, director) => Steps(driver, director));
        AssertFollowedTheHand();
        Assert.Equal(0, page);
        // The page follows the hand, up and to the left, by most of the way.
        Assert.True(moved.X < -60 && moved.Y < -60, $"the page moved by {moved}");

        IEnumerator Steps(WindowDriver driver, PreviewDirector director)
        {
            var zoom = director.Reader!.Zoom;
            // CurrentZoom can be ahead of the scale actually shown. Measuring before the two agree
            // to 0.01 would count the page's growth as panning.
            yield return Until(() => zoom.CurrentZoom > 2f && Math.Abs(zoom.Content!.LocalScale.X - zoom.CurrentZoom) < 0.01f, "the zoom");
            yield return Wait(0.4);
            var before = TopLeft(zoom.Content!.ScreenRect);
            var middle = Centre(zoom);
            yield return Drag(driver, middle, middle - new Vector2(100, 100), 12, 0.04);
            yield return Wait(0.6);
            // Compares the same corner before and after. A drag of 100 up and left must move it
            // more than 60 each way, and the page index must still be 0.
            moved = TopLeft(zoom.Content.ScreenRect) - before;
            page = director.Reader.Viewer.CurrentPageIndex;
        }
    }

    [Fact]
    public void A_drag_moves_the_slider_knob_with_the_hand()
    {
        float startValue = -1, endValue = -1, expected = -1;
        RunReader("reader,slider", (driver, director) => Steps(driver, director));
        AssertFollowedTheHand();
        Assert.True(endValue > startValue, $"the slider went from {startValue} to {endValue}");
        // Aiming at 0.6 accepts 0.52 to 0.68.
        Assert.InRange(endValue, expected - 0.08f, expected + 0.08f);

        IEnumerator Steps(WindowDriver driver, PreviewDirector director)
        {
            var slider = director.Reader!.Slider;
            // The control may not exist yet, so it is tested for null before its slider is used.
            yield return Until(() => slider.Control != null && slider.IsOpen, "the page slider");
            yield return Wait(0.6);
            var widget = slider.Control!.Slider;
            startValue = widget.NormalizedValue;
            var track = widget.GameObject.RectTransform.ScreenRect;
            // From the current page's knob, at the slider's value along the track.
            var from = new Vector2(track.X + track.Width * startValue, track.Y + track.Height / 2);
            var to = new Vector2(track.X + track.Width * 0.6f, from.Y);
            expected = 0.6f;
            yield return Drag(driver, from, to, 12, 0.04);
            yield return Wait(0.4);
            endValue = widget.NormalizedValue;
        }
    }

    [Fact]
    public void A_drag_on_the_drawing_page_leaves_one_stroke_along_its_path()
    {
        List<StrokeRecord> strokes = [];
        Vector2 pathStart = default, pathEnd = default;
        RunReader("reader,drawing", (driver, director) => Steps(driver, director));
        AssertFollowedTheHand();
        var stroke = Assert.Single(strokes);
        // The hand makes 14 moves; 8 points show that the stroke followed the path rather than
        // joining its two ends.
        Assert.True(stroke.Points.Count >= 8, $"{stroke.Points.Count} points");
        Assert.True(Vector2.Distance(stroke.Points[0], pathStart) < 30, $"the stroke starts at {stroke.Points[0]}, the drag at {pathStart}");
        Assert.True(Vector2.Distance(stroke.Points[^1], pathEnd) < 30, $"the stroke ends at {stroke.Points[^1]}, the drag at {pathEnd}");

        IEnumerator Steps(WindowDriver driver, PreviewDirector director)
        {
            var drawing = director.Drawing!;
            yield return Until(() => drawing.Panel.Opened, "the drawing page");
            yield return Wait(0.6);
            // The paper must start empty, or the single stroke found afterwards might not be the
            // drag's.
            Assert.Empty(drawing.Painting.Strokes());
            var paper = drawing.Paper.ScreenRect;
            var from = new Vector2(paper.X + paper.Width * 0.3f, paper.Y + paper.Height * 0.4f);
            var to = new Vector2(paper.X + paper.Width * 0.7f, paper.Y + paper.Height * 0.6f);
            // The path's ends are converted to the drawing's own coordinates, because the stroke's
            // points are compared with them there, within 30 units.
            pathStart = drawing.Painting.ToDrawingPoint(WindowToEngine(driver.World, from));
            pathEnd = drawing.Painting.ToDrawingPoint(WindowToEngine(driver.World, to));
            yield return Drag(driver, from, to, 14, 0.04);
            yield return Wait(0.5);
            strokes = drawing.Painting.Strokes();
        }
    }

    static Vector2 TopLeft(RectF inRect) => new(inRect.X, inRect.Y);

    /// <summary>
    /// Flips Y, as window points count down from the top and Engine points up from the bottom: on a
    /// screen 960 high, window Y 100 becomes 860. X stays the same.
    /// </summary>
    static Vector2 WindowToEngine(World inWorld, Vector2 inWindowPoint) => new(inWindowPoint.X, inWorld.ScreenSize.Y - inWindowPoint.Y);
}
