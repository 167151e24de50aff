using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Every screen and state of the app, at every window shape a user can give it and in both languages:
/// the state is reached through the real scene, then the window is resized through each shape while
/// the screen stays open, and each frame is checked with <see cref="LayoutCheck"/>.
/// </summary>
[Collection("App statics")]
public class LayoutTests
{
    /// <summary>Small, medium and large portrait, three landscapes up to a large monitor's, and a square.</summary>
    public static readonly Vector2[] WINDOW_SIZES =
    [
        new(360f, 640f), new(540f, 960f), new(1440f, 2560f), new(1280f, 720f), new(1920f, 1080f), new(1000f, 1000f), new(2560f, 1440f),
    ];

    /// <summary>The screens and states, by name; each reaches its state in a scene that is already launched unless it says otherwise.</summary>
    static readonly Dictionary<string, (bool online, bool launch, Action<ScreensScope> prepare, Action<ScreensScope> reach)> s_states = new()
    {
        ["launch"] = (true, false, _ => { }, _ => { }),
        ["kit list"] = (true, true, _ => { }, _ => { }),
        ["kit list offline and empty"] = (false, true, _ => { }, _ => { }),
        ["documents: downloaded, not downloaded, damaged"] = (true, true, s => { Files(s, "K1_D1", "downloaded"); Files(s, "K1_D3", "damaged"); }, s => s.OpenKit("K1")),
        ["documents: part of a download held"] = (true, true, s => Files(s, "K1_D3", "held"), s => s.OpenKit("K1")),
        ["documents: other language, in progress, downloaded"] = (true, true, s => { Files(s, "K2_D1", "other"); Files(s, "K2_D3", "downloaded"); }, s =>
        {
            s.OpenKit("K2");
            var card = s.Card("K2_D2");
            card.EnableProgressOverlay(true, LocalizedTexts.Get(LocalizedTextNames.DOWNLOADING).GetLocalizedString());
            card.UpdateProgress(1_234_567, 2_000_000);
            card.EnableCancel(true);
        }),
        ["documents: one in progress with its place"] = (true, true, s =>
        {
            Files(s, "K1_D1", "downloaded");
            // A copy of 14 images, as the place was kept for: a place beyond the copy's pages is not shown.
            for (int page = 2; page <= 14; page++)
                File.WriteAllBytes(s.DataPath + "/K1_D1_" + Language() + "/" + DocumentInfo.PageFileName(page), [1]);
            Platform.Preferences.SetString(ReadingPlaces.PREFS_PREFIX + "K1_D1_" + Language(), "5/14");
        }, s => s.OpenKit("K1")),
        ["delete popup"] = (true, true, s => Files(s, "K1_D1", "downloaded"), s =>
        {
            s.OpenKit("K1");
            s.Card("K1_D1").DeleteButton!.Press();
            s.StepSeconds(0.6f);
        }),
        ["notification"] = (true, true, _ => { }, s =>
        {
            NotificationManager.EnqueueMessage(new NotificationMessage(LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_REFRESHED), 30f, Icons.Check), true);
            s.StepSeconds(0.6f);
        }),
        ["about panel"] = (true, true, _ => { }, s => { s.Parts.About.Open(); s.StepSeconds(0.6f); }),
        ["reader on the cover"] = (true, true, _ => { }, s => OpenReader(s, 14, true, 0)),
        ["reader on a middle page"] = (true, true, _ => { }, s => OpenReader(s, 14, true, 6)),
        ["reader on the last page"] = (true, true, _ => { }, s => OpenReader(s, 14, true, 13)),
        ["reader folded"] = (true, true, _ => { }, s =>
        {
            OpenReader(s, 14, true, 3);
            s.Parts.Reader.Viewer.ToggleBarVisibility();
            s.StepSeconds(0.6f);
        }),
        ["reader zoomed"] = (true, true, _ => { }, s =>
        {
            OpenReader(s, 14, true, 3);
            var zoom = s.Parts.Reader.Zoom;
            zoom.ZoomAt(2f, zoom.RectTransform.WorldRect.Center);
            s.StepSeconds(0.6f);
        }),
        ["reader slider"] = (true, true, _ => { }, s =>
        {
            OpenReader(s, 120, false, 40);
            s.Parts.Reader.SliderButton.Press();
            s.StepSeconds(0.6f);
        }),
        ["drawing page"] = (true, true, _ => { }, s =>
        {
            OpenReader(s, 14, true, 3);
            s.Parts.Reader.DrawButton.Press();
            s.StepSeconds(0.6f);
        }),
        ["list of shortcuts"] = (true, true, _ => { }, s =>
        {
            ShortcutsPanel.Instance!.Open();
            s.StepSeconds(0.6f);
        }),
        ["web view"] = (true, true, s => Files(s, "K1_D1", "downloaded"), s =>
        {
            s.OpenKit("K1");
            s.Card("K1_D1").SurveyButton!.Press();
            s.StepUntil(() => WebView.instance?.webViewObject != null, "the web view is open");
            s.StepSeconds(1f);
        }),
    };

    /// <summary>What a state must hold beyond the common check, at each window shape.</summary>
    static readonly Dictionary<string, Func<ScreensScope, IEnumerable<string>>> s_extraChecks = new()
    {
        ["documents: downloaded, not downloaded, damaged"] = ListAndDetailProblems,
        ["documents: other language, in progress, downloaded"] = ListAndDetailProblems,
        ["reader on the cover"] = ReaderPageProblems,
        ["reader on a middle page"] = ReaderPageProblems,
        ["reader on the last page"] = ReaderPageProblems,
        ["reader folded"] = ReaderPageProblems,
        ["reader slider"] = ReaderPageProblems,
        ["drawing page"] = s => StrokeProblems(s).Concat(DrawingLayoutProblems(s)),
        ["about panel"] = AboutPanelProblems,
        ["documents: one in progress with its place"] = s =>
            s.PlaceLine("K1_D1")._line!.GameObject.ActiveInHierarchy ? [] : ["the card in progress shows no place"],
    };

    /// <summary>
    /// Pairs each of the 18 states with both languages, 36 cases in all. Only names are passed, and
    /// the test looks the delegates up again in the table, so a new state needs no more than a new
    /// entry there.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string state in s_states.Keys)
            foreach (string language in new[] { "en", "zh" })
                data.Add(state, language);
        return data;
    }

    public static TheoryData<string> States() => new(s_states.Keys);

    /// <summary>
    /// Every UI type on every screen says what its layout and hit tests read: one that does not would
    /// make its world lay every tree out whole each frame and test every hit afresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_screen_keeps_layout_and_hit_tests_to_what_changed(string inState)
    {
        // Takes the state's four parts: whether the scope is online, whether to launch, what to
        // leave on the device beforehand, and how to reach the state.
        var (online, launch, prepare, reach) = s_states[inState];
        using var scope = new ScreensScope(online, prepare, inScreenSize: WINDOW_SIZES[1], inAllOverlays: true);
        scope.Step();
        // A state that does not launch gets half a second of frames instead, so that it is still
        // measured on the launch screen.
        if (launch) scope.Launch();
        else scope.StepSeconds(0.5f);
        reach(scope);
        scope.StepSeconds(0.5f);
        // Read only after the state has been reached and stepped, so types that first appear on
        // the opened screen are included. The assertion compares names, so a failure prints the
        // types at fault.
        Assert.Empty(scope.World.UI.UntrackedTypes.Select(t => t.FullName));
    }

    /// <summary>
    /// An element that tells the engine its layout inputs are tracked keeps that promise only if nothing
    /// it reads can be set around the tracking: on every screen, no such element of the app offers a
    /// public field to write (its settings are properties that mark it when set).
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_element_that_says_it_is_tracked_takes_its_settings_through_tracked_properties(string inState)
    {
        var (online, launch, prepare, reach) = s_states[inState];
        using var scope = new ScreensScope(online, prepare, inScreenSize: WINDOW_SIZES[1], inAllOverlays: true);
        scope.Step();
        if (launch) scope.Launch();
        else scope.StepSeconds(0.5f);
        reach(scope);
        scope.StepSeconds(0.1f);
        var tracked = scope.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<Component>(true)).OfType<ITrackedUIElement>()
            .Select(c => c.GetType()).Where(t => t.Assembly == typeof(DocumentUISpawner).Assembly).Distinct().ToList();
        Assert.NotEmpty(tracked);
        var open = tracked.SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.IsInitOnly).Select(f => t.Name + "." + f.Name)).ToList();
        Assert.True(open.Count == 0, "settable around the tracking: " + string.Join(", ", open));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_fits_every_window_shape_with_legible_text_and_finger_sized_controls(string inState, string inLanguage)
    {
        var (online, launch, prepare, reach) = s_states[inState];
        using var scope = new ScreensScope(online, s =>
        {
            // The language must be stored before prepare runs, because Files and the reading place
            // build their names from this preference. With zh set first, the downloaded state
            // writes K1_D1_zh; the other way round it would write K1_D1_en and the case would show
            // a different state.
            Platform.Preferences.SetString(Constants.LANGUAGE_PREFS, inLanguage);
            prepare(s);
        }, inScreenSize: WINDOW_SIZES[1], inAllOverlays: true);
        var measurer = new LayoutMeasurer();
        // Installed before the first step, so layout measures text with the same object that later
        // records the drawn text for the checks.
        scope.World.UI.TextMeasurer = measurer;
        scope.Step();
        if (launch) scope.Launch();
        else scope.StepSeconds(0.5f);
        reach(scope);
        scope.StepSeconds(0.5f);

        // Collected over all the window shapes and asserted once at the end, so one run shows
        // every shape that fails and not just the first.
        var problems = new List<string>();
        foreach (var size in WINDOW_SIZES)
        {
            // The screen is not reopened for a new shape, so each pass also tests the change from
            // the shape before it, for example from 1440x2560 straight to 1280x720.
            scope.World.ScreenSize = size;
            scope.StepSeconds(0.1f);
            var found = LayoutCheck.Problems(scope.World, measurer);
            found.AddRange(LayoutCheck.AgeGroupProblems(scope.Documents));
            // Extra checks are found by the state's exact name, and a name without an entry simply
            // has none, so renaming a state means renaming its key in both tables. AddRange is
            // what runs the iterators, including the one that presses on the picture, so they act
            // on the scene only after the common check has read it.
            if (s_extraChecks.TryGetValue(inState, out var extra)) found.AddRange(extra(scope));
            foreach (string problem in found)
                problems.Add($"{size.X}x{size.Y}: {problem}");
        }
        Assert.True(problems.Count == 0, $"{inState} ({inLanguage}):\n" + string.Join("\n", problems.Take(40)));
    }

    [Theory]
    [InlineData("documents")]
    [InlineData("reader")]
    [InlineData("drawing")]
    public void Screens_opening_and_closing_over_each_other_never_show_both_screens_texts_at_once(string inScreen)
    {
        using var scope = new ScreensScope(true, _ => { }, inScreenSize: WINDOW_SIZES[1], inAllOverlays: true);
        var measurer = new LayoutMeasurer();
        scope.World.UI.TextMeasurer = measurer;
        scope.Step();
        scope.Launch();
        UIPanel panel;
        if (inScreen != "documents")
        {
            scope.OpenKit("K1");
            OpenReader(scope, 14, true, 2);
            // Opening the reader once gives it a document, and closing it leaves the document list
            // showing. The loop below can then reopen the panel and watch it cover that list.
            if (inScreen == "reader") { scope.Parts.Reader.Panel.Close(); scope.StepSeconds(0.6f); }
        }
        // What the screen underneath shows, alone.
        var below = LayoutCheck.VisibleTexts(Drawn(scope, measurer)).Select(t => (t.Text, t.Ink)).ToHashSet();
        // Each case starts the opening without stepping, so frame 0 of the loop is the first frame
        // of the transition.
        switch (inScreen)
        {
            case "documents":
                scope.Parts.KitList.Spawner.documentUISpawner!.Open(scope.Kit("K1"));
                panel = scope.Documents;
                break;
            case "reader":
                scope.Parts.Reader.Panel.Open();
                panel = scope.Parts.Reader.Panel;
                break;
            default:
                scope.Parts.Reader.DrawButton.Press();
                // Looked up after the press and expected exactly once: Single throws if the
                // drawing page is missing or doubled.
                panel = scope.World.FindAll<Painting>().Single().GetComponent<UIPanel>()!;
                break;
        }
        var problems = new List<string>();
        // Frames 0 to 19 follow the opening; Close is called before frame 20 is stepped, so frames
        // 20 to 39 follow the closing.
        for (int frame = 0; frame < 40; frame++)
        {
            // Through the fade in, then through the fade out.
            if (frame == 20) panel.Close();
            scope.Step();
            var texts = LayoutCheck.VisibleTexts(Drawn(scope, measurer));
            // A text counts as belonging to the screen underneath only if both its words and its
            // ink rectangle equal what was recorded before. One that has moved therefore falls
            // into the other group.
            var under = texts.Where(t => below.Contains((t.Text, t.Ink))).ToList();
            var over = texts.Where(t => !below.Contains((t.Text, t.Ink))).ToList();
            foreach (var u in under)
                foreach (var o in over)
                    if (LayoutCheck.Overlap(u.Ink, o.Ink))
                        problems.Add($"frame {frame}: \"{u.Text}\" shows through \"{o.Text}\"");
        }
        // Distinct removes repeats within a frame only, since each message carries its frame
        // number; the limit of 20 keeps a fault that lasts many frames readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Fact]
    public void The_delete_question_looks_destructive_and_the_fold_button_stands_out_from_the_page_behind_it()
    {
        using var scope = new ScreensScope(true, s => Files(s, "K1_D1", "downloaded"), inScreenSize: WINDOW_SIZES[1], inAllOverlays: true);
        scope.Step();
        scope.Launch();
        scope.OpenKit("K1");
        scope.Card("K1_D1").DeleteButton!.Press();
        scope.StepSeconds(0.6f);
        var popup = PopupManager.Instance!;
        Assert.True(popup.ShowsDestructive);
        Assert.Equal(Theme.Warning, popup._confirmFill!.Color);
        Assert.True(LayoutCheck.Contrast(Theme.Warning, Theme.Surface) >= 3f);
        Assert.True(LayoutCheck.Contrast(Theme.OnAccent, Theme.Warning) >= 3f);

        // The reader is opened through its own parts and not by tapping a card, so the popup left
        // open above does not stand in the way.
        OpenReader(scope, 14, true, 0);
        var reader = scope.Parts.Reader;
        reader.Viewer.ToggleBarVisibility();
        scope.StepSeconds(0.6f);
        var fold = reader.Viewer._hideButton!.GetComponent<Image>()!;
        Assert.True(LayoutCheck.Contrast(fold.Color, Theme.SurfaceMuted) >= 3f, "the folded bar's button fades into the page's background");
        // Relies on the button's first child carrying the icon's Image; putting another child
        // before it would break this lookup.
        Assert.True(LayoutCheck.Contrast(fold.GameObject.Children[0].GetComponent<Image>()!.Color, fold.Color) >= 3f);
        // On the first page, previous looks disabled and next does not; on the last, the other way round.
        var previous = reader.Viewer._backButton!.GetComponent<Image>()!;
        // Both variables hold the Image components and not their colours, so the assertions after
        // the page change read the new colours from the same objects.
        var next = reader.Viewer._nextButton!.GetComponent<Image>()!;
        Assert.Equal(Theme.DisabledFill, previous.Color);
        Assert.NotEqual(Theme.DisabledFill, next.Color);
        reader.Viewer.ModifyPage(13);
        scope.Step();
        Assert.NotEqual(Theme.DisabledFill, previous.Color);
        Assert.Equal(Theme.DisabledFill, next.Color);
    }

    /// <summary>
    /// Clears the measurer before drawing, so it holds a single frame. The same object is returned
    /// each time, so whatever is needed from one frame must be copied out before the next call, as
    /// the test does with its hash set.
    /// </summary>
    static LayoutMeasurer Drawn(ScreensScope inScope, LayoutMeasurer inMeasurer)
    {
        inMeasurer.Clear();
        inScope.World.Draw(inMeasurer);
        return inMeasurer;
    }

    /// <summary>
    /// The page lies between the reader's top bar and its bottom bar (or the window's bottom when the bar
    /// is folded), and neither the bar nor the fold button lies on it.
    /// </summary>
    static IEnumerable<string> ReaderPageProblems(ScreensScope inScope)
    {
        var reader = inScope.Parts.Reader;
        var viewer = reader.Viewer;
        var page = viewer._page!.RectTransform.WorldRect;
        // The top bar is found as the close button's parent, so moving the button in the hierarchy
        // changes which rectangle these checks measure.
        var topBar = reader.CloseButton.GameObject.Parent!.RectTransform.WorldRect;
        var window = new RectF(0f, 0f, inScope.World.ScreenSize.X, inScope.World.ScreenSize.Y);
        if (!LayoutCheck.Inside(page, window)) yield return $"the page {page} lies outside the window";
        if (LayoutCheck.Overlap(page, topBar)) yield return $"the page {page} runs under the top bar {topBar}";
        var hide = viewer._hideButton!.RectTransform.WorldRect;
        if (LayoutCheck.Overlap(page, hide)) yield return $"the fold button {hide} lies on the page {page}";
        if (LayoutCheck.Overlap(viewer._pageNumberText!.RectTransform.WorldRect, hide) && viewer._pageNumberText.GameObject.ActiveInHierarchy)
            yield return "the fold button lies on the page number";
        var bar = viewer.bottomBar!.RectTransform.WorldRect;
        if (!viewer.bottomBarHidden && LayoutCheck.Overlap(page, bar)) yield return $"the bottom bar {bar} covers the page {page}";
        // Guards against a page squeezed to almost nothing, which would pass the overlap checks:
        // with a bar 120 high, a folded page under 60 is reported.
        if (viewer.bottomBarHidden && page.Height < bar.Height * 0.5f) yield return "the folded reader's page is too small";

        // The page, or the spread, uses the window: most of its width when it is wider than tall, most
        // of its height otherwise. A spread's room is both its halves, also where a cover or a last page
        // stands alone in its half.
        var second = viewer._secondPage!;
        var shown = viewer.ShowsSpreads ? reader.Zoom.Content!.WorldRect : page;
        if (second.GameObject.ActiveInHierarchy && !LayoutCheck.Inside(second.RectTransform.WorldRect, shown)) yield return "the second page lies outside the spread";
        if (LayoutCheck.Overlap(second.RectTransform.WorldRect, topBar) && second.GameObject.ActiveInHierarchy) yield return "the second page runs under the top bar";
        if (second.GameObject.ActiveInHierarchy && LayoutCheck.Overlap(second.RectTransform.WorldRect, hide)) yield return "the fold button lies on the second page";
        // An open slider takes room from the page, so the size rules below are skipped for it
        // while the overlap rules above still hold.
        if (reader.Slider.IsOpen) yield break;
        // At 1280x720 the page or spread must be at least 576 wide. A square window counts as tall
        // and goes to the next rule, which asks for a height of 600 at 1000x1000.
        if (window.Width > window.Height && shown.Width < window.Width * 0.45f)
            yield return $"the page or spread {shown} spans less than 45 % of the window's width";
        if (window.Width <= window.Height && shown.Height < window.Height * 0.6f)
            yield return $"the page {shown} spans less than 60 % of the window's height";
    }

    /// <summary>
    /// In an expanded window with a kit open, the kit list stays in view beside the kit's documents:
    /// kit cards and document cards both show their names and take a tap, and the open kit's card is
    /// marked.
    /// </summary>
    static IEnumerable<string> ListAndDetailProblems(ScreensScope inScope)
    {
        var world = inScope.World;
        // The class comes from the layout's own width and not from the screen's pixels, as the two
        // can differ by the UI's scale. Narrower windows have no list beside the documents, so
        // nothing is checked there.
        if (WindowSizes.ClassOf(inScope.Parts.ListDetail.RectTransform.Rect.Width) != WindowSizeClass.Expanded) yield break;
        var measurer = new LayoutMeasurer();
        world.Draw(measurer);
        var texts = LayoutCheck.VisibleTexts(measurer);
        float height = world.ScreenSize.Y;

        // A card passes only if its name is drawn inside it, a hit at its centre reaches it, and
        // it lies whole in the window. Cards scrolled partly out fail, which is why the callers
        // ask for just one passing card.
        bool Uncovered(GameObject inCard, Text? inName)
        {
            var r = inCard.RectTransform.WorldRect;
            // Flips the rectangle to the downward Y of the ink: in a window 720 high, a card at Y
            // 100 and 50 high starts at 720 - 100 - 50 = 570. The raycast below uses the unflipped
            // centre.
            var onScreen = new RectF(r.X, height - r.Y - r.Height, r.Width, r.Height);
            bool named = inName != null && texts.Any(t => t.Text == inName.Content && LayoutCheck.Inside(t.Ink, onScreen));
            var hit = world.UI.Raycast(r.Center);
            bool tappable = false;
            // The hit may be on a label or image within the card, so the walk up the parents looks
            // for the card itself.
            for (var g = hit?.GameObject; g != null; g = g.Parent)
                if (ReferenceEquals(g, inCard)) tappable = true;
            return named && tappable && LayoutCheck.Inside(onScreen, new RectF(0f, 0f, world.ScreenSize.X, height));
        }

        var kits = inScope.KitCards();
        if (!kits.Any(k => Uncovered(k.GameObject, k._kitName))) yield return "no kit card shows uncovered beside the open kit's documents";
        // The list is static and may hold cards of another world, so it is narrowed to this scene
        // and to the cards now active.
        var documents = DocumentUISpawner.listOfDocumentsDisplay.Where(c => c.World == world && c.GameObject.ActiveInHierarchy).ToList();
        if (!documents.Any(d => Uncovered(d.GameObject, d.documentName))) yield return "no document card shows uncovered beside the kit list";
        string open = inScope.Documents.currentKit!.ID;
        foreach (var kit in kits)
        {
            bool marked = kit.ShownAsOpen && kit._openMarks.All(m => m!.ActiveInHierarchy);
            // Tests both directions: the open kit's card must be marked, and a card of any other
            // kit must not be.
            if (marked != (kit.kitInfo!.ID == open)) yield return $"the card of {kit.kitInfo.ID} is {(marked ? "" : "not ")}marked as the open kit";
        }
    }

    /// <summary>A press in the middle of the picture starts a stroke right under the pointer.</summary>
    static IEnumerable<string> StrokeProblems(ScreensScope inScope)
    {
        var size = inScope.World.ScreenSize;
        var picture = inScope.World.FindAll<Painting>().Single()._drawableArea!.RectTransform.WorldRect;
        // Presses a little off the centre, by 40 and 15 in a picture of 400x300, so a stroke
        // wrongly placed at the centre would be noticed.
        var at = picture.Center + new Vector2(picture.Width * 0.1f, picture.Height * 0.05f);
        var state = new InputState { MousePosition = at };
        state.MouseButtons[0] = true;
        inScope.Host.Feed(state);
        inScope.Step();
        // The second state holds no button, so the press ends after one step and the next window
        // shape starts with the pointer released.
        inScope.Host.Feed(new InputState { MousePosition = at });
        inScope.Step();
        var drawn = inScope.Host.Draw().Commands.LastOrDefault(c => c.Kind == DrawKind.Polyline && c.Color.A < 0.9f);
        // Covers both a missing line and one without points, and stops here because the distance
        // check below reads the first point.
        if (drawn?.Points is not { Count: > 0 } points) { yield return "a press on the picture drew no stroke"; yield break; }
        var expected = new Vector2(at.X, size.Y - at.Y);
        if (inScope.World.FindAll<Painting>().Single().lineContainer!.GameObject.Children.Count == 0) yield return "no stroke was started";
        if (Vector2.Distance(points[0], expected) > 3f) yield return $"the stroke starts at {points[0]}, not under the pointer at {expected}";
    }

    /// <summary>
    /// Nothing of the page lies on the paper (the close button, the palette and its controls), the palette
    /// is compact (its swatches take a good share of its card), and no gap opens between it and the paper.
    /// </summary>
    static IEnumerable<string> DrawingLayoutProblems(ScreensScope inScope)
    {
        var layout = inScope.World.FindAll<DrawingLayout>().Single();
        var paper = layout._picture!.GameObject.FindChild("Paper")!.RectTransform.WorldRect;
        var card = layout._palette!.WorldRect;
        foreach (var (name, part) in new[] { ("the close button", layout._close!), ("the palette", layout._palette!), ("the undo button", layout._undo!), ("the save button", layout._save!) })
            if (LayoutCheck.Overlap(part.WorldRect, paper)) yield return $"{name} {part.WorldRect} lies on the picture {paper}";
        var swatches = layout._swatches!.WorldRect;
        // With swatches of 300x200 in a card of 400x300, the share is 60,000 / 120,000 = 0.5,
        // which passes the limit of 0.4.
        float share = swatches.Width * swatches.Height / (card.Width * card.Height);
        if (share < 0.4f) yield return $"the palette {card} is mostly empty: its swatches take {share:P0} of it";
        // The page's pixels per drawing unit.
        float unit = layout.RectTransform.LossyScale.X;
        // In the wide layout the palette lies to the right of the paper, otherwise below it; since
        // world Y grows upwards, the paper's lower edge is then its YMin and the palette's upper
        // edge its YMax. A negative gap means the two overlap along that axis or have changed
        // sides.
        float gap = layout.Wide ? card.XMin - paper.XMax : paper.YMin - card.YMax;
        if (gap > 150f * unit) yield return $"a gap of {gap / unit:0} drawing units lies between the picture {paper} and the palette {card}";
        if (gap < 0f) yield return $"the palette {card} and the picture {paper} are not side by side";
    }

    /// <summary>The about card lies whole in the window, below the kit list's top bar.</summary>
    static IEnumerable<string> AboutPanelProblems(ScreensScope inScope)
    {
        // Finds the card by the names of its parents; if one is renamed, the lookup ends in an
        // exception and not in a reported problem.
        var card = inScope.Parts.About.GameObject.FindChild("Room")!.FindChild("Fit")!.FindChild("Card")!.RectTransform.WorldRect;
        var topBar = inScope.Parts.KitList.Spawner.GameObject.FindChild("TopBar")!.RectTransform.WorldRect;
        var window = new RectF(0f, 0f, inScope.World.ScreenSize.X, inScope.World.ScreenSize.Y);
        if (!LayoutCheck.Inside(card, window)) yield return $"the about card {card} lies outside the window";
        if (LayoutCheck.Overlap(card, topBar)) yield return $"the about card {card} covers the top bar {topBar}";
    }

    /// <summary>Leaves the files of a document's state on the device before the scene starts.</summary>
    internal static void Files(ScreensScope inScope, string inID, string inState)
    {
        // Names depend on the language preference at the time of the call, so that must be set
        // first. A state name the switch does not know writes nothing, and the document then looks
        // as if it had never been downloaded.
        string own = inScope.DataPath + "/" + inID + "_" + Language();
        string other = inScope.DataPath + "/" + inID + "_" + (Language() == "en" ? "zh" : "en");
        switch (inState)
        {
            case "downloaded":
                Directory.CreateDirectory(own);
                File.WriteAllBytes(own + "/" + DocumentInfo.PageFileName(1), new byte[2_500_000]);
                break;
            case "damaged":
                // Three bytes are too few for even an empty zip archive, so the package cannot be
                // opened.
                File.WriteAllBytes(own + ".zip", [1, 2, 3]);
                break;
            case "held":
                File.WriteAllBytes(own + ".zip" + PartialPackage.SUFFIX, new byte[1_234_567]);
                // Records the full size beside the held part, which makes 1,234,567 of 3,000,000
                // bytes, about 41 %.
                File.WriteAllText(own + ".zip" + PartialPackage.SUFFIX + PartialPackage.SIZE_SUFFIX, "3000000");
                break;
            case "other":
                Directory.CreateDirectory(other);
                File.WriteAllBytes(other + "/" + DocumentInfo.PageFileName(1), [1]);
                break;
        }
    }

    static string Language() => Platform.Preferences.GetString(Constants.LANGUAGE_PREFS, "en");

    /// <summary>Opens the reader on a document of page-shaped images held in memory, at the given image.</summary>
    static void OpenReader(ScreensScope inScope, int inImages, bool inCover, int inIndex)
    {
        // A cover is held as an image but not counted as a page: 14 images with a cover give 13
        // pages, while 120 without one give 120.
        var document = new DocumentInfo { ID = "K1_D2", ParentKitID = "K1", Name = LanguageData.CurrentLanguage == eLanguage.zh ? "漫游车工程师手册" : "Rover Engineer's Handbook", IgnoreCoverPageCount = inCover, NumberOfPages = inCover ? inImages - 1 : inImages };
        for (int i = 0; i < inImages; i++)
        {
            // At 70x99 the image has nearly the proportions of an A4 sheet, and at four bytes a
            // pixel takes only 27,720 bytes, so long documents stay cheap to build.
            var image = new EngineImage(70, 99, new byte[70 * 99 * 4]);
            document.Pages.Add(new Sprite(image, new RectF(0, 0, 70, 99), Vector2.Zero));
        }
        // Set by hand because the pages are filled in here and not loaded from the device.
        document.PagesLoaded = true;
        var reader = inScope.Parts.Reader;
        reader.Viewer.Display(document);
        reader.Panel.Open();
        reader.Viewer.ModifyPage(inIndex);
        inScope.StepSeconds(0.6f);
    }
}
