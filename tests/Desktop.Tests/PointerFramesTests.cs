using System.Globalization;
using Desktop.Input;

namespace Desktop.Tests;

/// <summary>The pointer's events cut into frames, so that each frame shows them in their order.</summary>
public class PointerFramesTests
{
    /// <summary>
    /// Plays events written as "m10,20" (move), "d0"/"u0" (button 0 down/up where the pointer is),
    /// "w1" (a wheel notch away) and "l" (left the window), then takes frames until none wait, each
    /// written as "x,y" with " h0" (held), " +0" (pressed), " -0" (released), " w1" (wheel), " out".
    /// </summary>
    static string Play(string inEvents)
    {
        var frames = new PointerFrames();
        float x = 0, y = 0;
        foreach (string t in inEvents.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string rest = t[1..];
            switch (t[0])
            {
                case 'm':
                    var xy = rest.Split(',');
                    (x, y) = (float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
                    frames.Add(PointerEvent.Motion(x, y));
                    break;
                case 'd': frames.Add(PointerEvent.Press(int.Parse(rest, CultureInfo.InvariantCulture), x, y)); break;
                case 'u': frames.Add(PointerEvent.Release(int.Parse(rest, CultureInfo.InvariantCulture), x, y)); break;
                case 'w': frames.Add(PointerEvent.Wheel(0, float.Parse(rest, CultureInfo.InvariantCulture))); break;
                case 'l': frames.Add(PointerEvent.LeftWindow()); break;
            }
        }
        var shown = new List<string>();
        for (int i = 0; i < 50 && (i == 0 || frames.HasWaiting); i++)
        {
            var f = frames.NextFrame();
            string s = FormattableString.Invariant($"{f.Position.X},{f.Position.Y}");
            for (int b = 0; b < 3; b++) if (f.Held[b]) s += " h" + b;
            for (int b = 0; b < 3; b++) if (f.Pressed[b]) s += " +" + b;
            for (int b = 0; b < 3; b++) if (f.Released[b]) s += " -" + b;
            if (f.Wheel.Y != 0) s += FormattableString.Invariant($" w{f.Wheel.Y}");
            if (!f.InWindow) s += " out";
            shown.Add(s);
        }
        return string.Join(" | ", shown);
    }

    [Theory]
    // Moves without a button change are one move: the frame sees where the pointer ended.
    [InlineData("m1,1 m2,2 m3,3", "3,3")]
    // A quick click where the pointer went stays one frame: the press and the release together.
    [InlineData("m5,5 d0 u0", "5,5 +0 -0")]
    // A slow drag: the press where it started, every move while held, the release where it ended.
    [InlineData("m5,5 d0 m5,40 m5,80 u0", "5,5 h0 +0 | 5,80 h0 | 5,80 -0")]
    // A drag that started, moved and ended between two frames still starts at its start and ends at its end.
    [InlineData("m5,5 d0 m50,5 u0", "5,5 h0 +0 | 50,5 h0 | 50,5 -0")]
    // Released, moved and pressed again: the release where it was, the new press where it is.
    [InlineData("m5,5 d0 u0 m9,9 d0 u0", "5,5 +0 -0 | 9,9 +0 -0")]
    // A double click's second press with no move between: release and press in one frame, then the release.
    [InlineData("m5,5 d0 u0 d0 u0", "5,5 +0 -0 | 5,5 +0 -0")]
    [InlineData("m5,5 d0 u0 d0", "5,5 +0 -0 | 5,5 h0 +0")]
    // The wheel turns where the pointer is; a move after it waits for the next frame.
    [InlineData("m5,5 w1 w0.5 m9,9", "5,5 w1.5 | 9,9")]
    // The right button presses where the pointer is, besides the left one.
    [InlineData("m5,5 d1 u1", "5,5 +1 -1")]
    // Leaving the window puts the pointer out of it, unless a button holds it (a drag out and back).
    [InlineData("m5,5 l", "5,5 out")]
    [InlineData("m5,5 d0 l m700,5 u0", "5,5 h0 +0 | 700,5 h0 | 700,5 -0")]
    // Before the pointer first comes over the window, it is over nothing of it.
    [InlineData("w1", "0,0 w1 out")]
    // A release of a button not held, or a press of one held, is no change.
    [InlineData("m5,5 u0 d0 d0", "5,5 h0 +0")]
    public void Each_frame_shows_the_events_in_their_order(string inEvents, string outFrames) =>
        Assert.Equal(outFrames, Play(inEvents));

    [Fact]
    public void A_flood_of_events_is_bounded_and_ends_in_the_state_it_leads_to()
    {
        var frames = new PointerFrames();
        for (int i = 0; i < PointerFrames.MAX_WAITING * 3; i++)
        {
            frames.Add(PointerEvent.Press(0, i, 0));
            frames.Add(PointerEvent.Release(0, i, 0));
        }
        frames.Add(PointerEvent.Motion(1, 2));
        int taken = 0;
        PointerFrame last;
        do { last = frames.NextFrame(); taken++; } while (frames.HasWaiting && taken < PointerFrames.MAX_WAITING * 2);
        Assert.False(frames.HasWaiting);
        Assert.True(taken <= PointerFrames.MAX_WAITING, $"{taken} frames");
        Assert.Equal((new System.Numerics.Vector2(1, 2), false), (last.Position, last.Held[0]));
    }
}
