/*
 * Checks how HostOptions.Parse turns command line arguments into settings, which defaults it fills
 * in, and that it reports bad input through its out parameter instead of throwing.
 */
namespace Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = HostOptions.Parse(["--data-dir", "/tmp/d", "--size", "720x1280", "--screenshot", "s.png", "--seconds", "2.5", "--continuous"], out var error);
        Assert.Null(error);
        Assert.Equal(("/tmp/d", 720, 1280, "s.png", 2.5, null, true), (o.DataDir, o.Width, o.Height, o.Screenshot, o.Seconds, o.Frames, o.Continuous));
        Assert.False(HostOptions.Parse([], out _).Continuous); // drawn on change unless asked
    }

    [Fact]
    public void Defaults_to_a_portrait_window_and_a_screenshot_after_sixty_frames()
    {
        Assert.Equal((540, 960, null), (HostOptions.Parse([], out _).Width, HostOptions.Parse([], out _).Height, HostOptions.Parse([], out _).Frames));
        // Asking for a screenshot alone sets the frame limit, which is null without arguments.
        Assert.Equal(60, HostOptions.Parse(["--screenshot", "a.png"], out _).Frames);
    }

    /// <summary>
    /// Besides malformed and out of range values, the cases cover an option whose value is missing,
    /// an unknown option, and frames and seconds given together, which exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frames")]
    [InlineData("--colour", "red")]
    [InlineData("--frames", "10", "--seconds", "1")]
    public void Refuses_wrong_arguments_with_a_message(params string[] args)
    {
        HostOptions.Parse(args, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
