/*
 * Drives mouse and finger drags across the reader's page and checks whether the page turns, pans
 * or stays. xUnit makes a new instance for each test, so each gets its own scope and reader, given
 * up in Dispose. A test calls Open to show a document at a chosen image, sends the drag through
 * the scope, then steps one more frame before it reads the viewer's index or counter. Drag ends
 * are measured from the page view's rectangle, so they follow the window's size.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>Swipes across the reader's page, with the mouse and with a finger, through the engine's frame loop.</summary>
[Collection("App statics")]
public sealed class PageSwipeTests : IDisposable
{
    readonly ReaderScope _scope;
    readonly ReaderScreen.Parts _reader;

    public PageSwipeTests() => _reader = (_scope = new ReaderScope()).BuildReader();

    public void Dispose() => _scope.Dispose();

    PDFViewer Viewer => _reader.Viewer;
    RectF View => _reader.Zoom.RectTransform.WorldRect;

    void Open(int inImages, int inIndex, Vector2? inWindow = null)
    {
        // Without inWindow the window keeps its present size, so a second Open in one test
        // inherits the first one's.
        if (inWindow is { } window) _scope.World.ScreenSize = window;
        Viewer.Display(TestPages.PageShaped(inImages));
        _reader.Panel.Open();
        _scope.StepSeconds(0.3f);
        Viewer.ModifyPage(inIndex);
        _scope.Step();
    }

    /// <summary>A finger put down, moved in even steps and lifted.</summary>
    void FingerDrag(Vector2 inFrom, Vector2 inTo, int inSteps = 10)
    {
        // Both ends are sent: ten steps make eleven frames, at 0, 0.1 and so on to 1. The cast
        // keeps the division from being a whole-number one.
        for (int i = 0; i <= inSteps; i++) _scope.Touches((0, Vector2.Lerp(inFrom, inTo, i / (float)inSteps)));
        // A frame without touches lifts the finger, which ends the drag.
        _scope.Touches();
    }

    /// <summary>Moves in fractions of the page view's width and height, from its centre.</summary>
    public static TheoryData<string, float, float, bool, int> Swipes() => new()
    {
        { "left with the mouse: the next page", -0.4f, 0f, false, 1 },
        { "right with the mouse: the previous page", 0.4f, 0.05f, false, -1 },
        { "left with a finger", -0.3f, 0.02f, true, 1 },
        { "right with a finger", 0.3f, 0f, true, -1 },
        { "too short", -0.05f, 0f, false, 0 },
        { "mostly upright", -0.2f, 0.3f, true, 0 },
        { "a tap", 0f, 0f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_sideways_swipe_on_the_unzoomed_page_turns_it(string inCase, float inDx, float inDy, bool inFinger, int inTurn)
    {
        Open(5, 2);
        var from = View.Center;
        var to = from + new Vector2(inDx * View.Width, inDy * View.Height);
        // Equal ends make a tap, sent as a click and not as a drag of no length.
        if (inFinger) FingerDrag(from, to);
        else if (from == to) _scope.ClickAt(from);
        else _scope.MouseDrag(from, to);
        _scope.Step();
        // Image 2 is the middle of five, so a turn either way has room: the results are 1, 2 or 3.
        Assert.True(2 + inTurn == Viewer.CurrentPageIndex, inCase + ": on image " + Viewer.CurrentPageIndex);
        Assert.True(_reader.Panel.Opened);
    }

    [Fact]
    public void A_zoomed_page_pans_and_does_not_turn()
    {
        Open(5, 2);
        var zoom = _reader.Zoom;
        zoom.ZoomAt(2f, View.Center);
        // The zoom must have settled before the centre is noted, or its own movement could pass
        // for panning.
        _scope.StepSeconds(1f);
        var content = zoom.Content!;
        var before = content.WorldRect.Center;
        _scope.MouseDrag(View.Center, View.Center + new Vector2(-0.4f * View.Width, 0f));
        _scope.Step();
        Assert.Equal(2, Viewer.CurrentPageIndex);
        Assert.True(content.WorldRect.Center.X < before.X - 1f, "the zoomed page did not pan");

        // Unzoomed again, the same swipe turns.
        zoom.ResetZoom();
        _scope.StepSeconds(1f);
        _scope.MouseDrag(View.Center, View.Center + new Vector2(-0.4f * View.Width, 0f));
        _scope.Step();
        Assert.Equal(3, Viewer.CurrentPageIndex);
    }

    [Fact]
    public void The_ends_stay_and_a_wide_window_turns_by_spreads()
    {
        Open(5, 4);
        var left = View.Center + new Vector2(-0.4f * View.Width, 0f);
        _scope.MouseDrag(View.Center, left);
        _scope.Step();
        // On the last page a swipe does not end the document.
        Assert.Equal(4, Viewer.CurrentPageIndex);
        Assert.True(_reader.Panel.Opened);
        Viewer.ModifyPage(0);
        // At the first image a swipe to the right has nowhere to go either.
        _scope.MouseDrag(View.Center, View.Center + new Vector2(0.4f * View.Width, 0f));
        _scope.Step();
        Assert.Equal(0, Viewer.CurrentPageIndex);

        // Index 3 is the fourth image, which opens the pair 4-5.
        Open(13, 3, new Vector2(1920f, 1080f));
        Assert.Equal("4-5/13", Viewer._pageNumberText!.Content);
        FingerDrag(View.Center, View.Center + new Vector2(-0.3f * View.Width, 0f));
        _scope.Step();
        Assert.Equal("6-7/13", Viewer._pageNumberText!.Content);
        FingerDrag(View.Center, View.Center + new Vector2(0.3f * View.Width, 0f));
        // Only the lift parts these two swipes, and each must count: 6-7 to 4-5, then to 2-3.
        FingerDrag(View.Center, View.Center + new Vector2(0.3f * View.Width, 0f));
        _scope.Step();
        Assert.Equal("2-3/13", Viewer._pageNumberText!.Content);
    }

    [Fact]
    public void A_pinch_does_not_turn_the_page()
    {
        Open(5, 2);
        var c = View.Center;
        // Two fingers spread sideways, then lifted one after the other.
        for (int i = 0; i <= 10; i++)
        {
            // Each finger moves from 50 to 250 off the centre, far enough sideways to look like a
            // swipe.
            float spread = 50f + i * 20f;
            _scope.Touches((0, c - new Vector2(spread, 0f)), (1, c + new Vector2(spread, 0f)));
        }
        // The second finger stays where the pinch left it, so the one remaining must not be taken
        // for a swipe.
        _scope.Touches((1, c + new Vector2(250f, 0f)));
        _scope.Touches();
        _scope.Step();
        Assert.Equal(2, Viewer.CurrentPageIndex);
    }
}
