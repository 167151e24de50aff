using System.Diagnostics;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Every screen of the app, left alone, stops asking for frames: the window's loop (the headless
/// host's, on its fake clock) then steps and draws nothing. Run through the screens as a user goes.
/// </summary>
[Collection("App statics")]
public sealed class IdleFramesTests
{
    const double REAL_SECONDS_TO_REST = 30;

    /// <summary>Runs the loop until a spell of three seconds passes without a frame; fails, naming what still moves, if that takes too long.</summary>
    static int RunToRest(ScreensScope inScope, string inScreen)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0, run;
        while ((run = inScope.Host.RunFor(3.0)) > 0)
        {
            frames += run;
            if (clock.Elapsed.TotalSeconds > REAL_SECONDS_TO_REST)
                Assert.Fail(inScreen + " keeps asking for frames: " + WhatMoves(inScope.World));
            Thread.Sleep(2); // the workers of the screen run meanwhile
        }
        int drawn = inScope.Host.FramesDrawn;
        Assert.Equal(0, inScope.Host.RunFor(20));
        Assert.Equal(drawn, inScope.Host.FramesDrawn);
        return frames;
    }

    /// <summary>A panel's fade of 0.25 s at 120 frames a second, less a few for the frames stepped on the way.</summary>
    const int FADE_FRAMES = 25;

    static string WhatMoves(World inWorld)
    {
        var moving = inWorld.FindAll<Animator>().Where(a => a.IsActiveAndEnabled && a.IsMoving).Select(a => "animation on " + a.GameObject.Name);
        var routines = inWorld.FindAll<Component>().Where(c => c.RunningRoutineCount > 0).Select(c => "routines of " + c);
        return string.Join(", ", moving.Concat(routines).Distinct().Take(20)) is { Length: > 0 } list ? list : "(no animation or routine: a per-frame change)";
    }

    [Fact]
    public void Each_screen_comes_to_rest_and_then_draws_nothing()
    {
        using var scope = new ScreensScope(inAllOverlays: true);
        scope.Launch();
        RunToRest(scope, "the kit list");

        // Each screen asks for every frame of its fade and for none once it is shown.
        scope.KitCards().Single(c => c.kitInfo!.ID == "K1").button!.Press();
        Assert.True(RunToRest(scope, "the document list") >= FADE_FRAMES);
        Assert.True(scope.Documents.Opened && scope.BackButtonShown);

        scope.Download("K1_D1");
        scope.Card("K1_D1").ReadButton!.Press();
        Assert.True(RunToRest(scope, "the reader") >= FADE_FRAMES);
        Assert.True(scope.Parts.Reader.Panel.Opened);
        Assert.NotEmpty(scope.Parts.Reader.Viewer.CurrentDocument!.Pages);

        scope.Parts.Reader.DrawButton.Press();
        Assert.True(RunToRest(scope, "the drawing page") >= FADE_FRAMES);
        Assert.True(scope.World.FindAll<Painting>().Single().GetComponentInParent<UIPanel>()!.Opened);

        WebView.instance!.OpenUrl(scope.Demo!.HttpAddress);
        Assert.True(RunToRest(scope, "the web view") > 0);
        Assert.True(WebView.instance.closeButton!.GameObject.ActiveSelf);
        Assert.Equal(100, WebView.instance.webViewObject!.Progress());
        Assert.Empty(scope.Lines(LogLevel.Error));
    }
}
