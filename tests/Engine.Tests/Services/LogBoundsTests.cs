/*
 * Drives Log against a real app.log in a temporary folder, then reads back what reached the disk
 * and, in two tests, what TextsOf keeps in memory. xUnit builds a new instance of the class for
 * each test case, so the cases share no file and Dispose removes the folder after each one. Two
 * tests pass 4096 as the third constructor argument to force the file to be set aside; the others
 * leave that argument out.
 */
using Engine;

namespace Engine.Tests.Services;

/// <summary>The log's bounds, on a real log file: one message is one line, a huge one is cut, the file is set aside at its size.</summary>
public sealed class LogBoundsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("log-bounds").FullName;

    string FilePath => Path.Combine(_folder, "app.log");

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\n2026-01-01 00:00:00.000 [Error] forged", "a\\r\\n2026-01-01 00:00:00.000 [Error] forged")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("bell\u0007 esc\u001b[31m", "bell\\u0007 esc\\u001b[31m")]
    [InlineData("sep\u2028line", "sep\\u2028line")]
    [InlineData("plain 文字 text", "plain 文字 text")]
    [InlineData("kit \u202egnp.exe\u202c name", "kit \\u202egnp.exe\\u202c name")]
    [InlineData("\u2066isolate\u2069 \u200emark\u200f \u061c\u202a\u202b\u202d\u2067\u2068", "\\u2066isolate\\u2069 \\u200emark\\u200f \\u061c\\u202a\\u202b\\u202d\\u2067\\u2068")]
    public void Control_characters_are_escaped_so_a_message_is_always_one_line_of_the_file(string inMessage, string inWritten)
    {
        var log = new Log(false, FilePath);

        // The plain lines on both sides fence in the tested message: if it broke in two, the count
        // of three would fail and lines[1] would no longer end with the whole text.
        log.Info("before");
        log.Warning(inMessage);
        log.Info("after");

        string[] lines = File.ReadAllLines(FilePath);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Warning] " + inWritten, lines[1], StringComparison.Ordinal);
        // The copy kept in memory must hold the escaped text too, not the raw message.
        Assert.Equal(inWritten, log.TextsOf(LogLevel.Warning).Single());
    }

    [Fact]
    public void A_link_planted_as_the_log_file_is_never_written_through()
    {
        string outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "kept");
        File.CreateSymbolicLink(FilePath, outside);
        var log = new Log(false, FilePath);

        log.Info("a line");

        Assert.Equal("kept", File.ReadAllText(outside));
        // The refused file does not cost the message: it is still kept in memory, and Info does
        // not throw.
        Assert.Equal(["a line"], log.TextsOf(LogLevel.Info));
    }

    [Fact]
    public void A_huge_line_is_cut_with_a_marker_telling_how_much_was_left_out()
    {
        var log = new Log(false, FilePath);
        string huge = new string('x', 10 * 1024 * 1024);

        log.Error(huge);

        string line = Assert.Single(File.ReadAllLines(FilePath));
        string kept = new string('x', LogText.MAX_LINE_CHARACTERS);
        // 10 * 1024 * 1024 is 10,485,760 characters. The number in the marker is that less
        // MAX_LINE_CHARACTERS, so it counts what was dropped, not the full length.
        Assert.EndsWith(kept + LogText.CUT_MARKER + (huge.Length - LogText.MAX_LINE_CHARACTERS) + " more characters]", line, StringComparison.Ordinal);
        Assert.True(line.Length < LogText.MAX_LINE_CHARACTERS + 100);
    }

    [Fact]
    public void The_file_is_set_aside_at_its_limit_keeping_one_previous_file()
    {
        const long limit = 4096;
        var log = new Log(false, FilePath, limit);
        string message = new string('m', 100);

        // Each text is 104 characters and "[Info] " adds 7, so 200 lines come to at least 22,200
        // bytes, over five times the limit. The file is therefore set aside several times, which
        // is what shows that older ones do not pile up.
        for (int i = 0; i < 200; i++)
            log.Info(i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + " " + message);

        Assert.True(new FileInfo(FilePath).Length <= limit);
        Assert.True(new FileInfo(log.PreviousFilePath!).Length <= limit);
        Assert.Equal([Path.GetFileName(FilePath), Path.GetFileName(log.PreviousFilePath!)],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The newest line closes the current file and the previous file ends where the current one begins.
        string[] current = File.ReadAllLines(FilePath);
        string[] previous = File.ReadAllLines(log.PreviousFilePath!);
        Assert.Contains("[Info] 199 ", current[^1], StringComparison.Ordinal);
        // The "000" format keeps the number three characters wide, so [..3] after "[Info] " takes
        // exactly the number. Consecutive numbers across the two files show that no line was lost
        // or written twice at the switch.
        int first = int.Parse(current[0].Split("[Info] ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        int lastBefore = int.Parse(previous[^1].Split("[Info] ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(first - 1, lastBefore);
    }

    [Fact]
    public void A_new_log_on_a_full_file_sets_it_aside_before_writing()
    {
        // 5,000 characters already exceed the limit of 4,096 before the log is made, so the size
        // must be taken from the file on disk and not only from what this instance wrote.
        File.WriteAllText(FilePath, new string('o', 5000) + Environment.NewLine);
        var log = new Log(false, FilePath, 4096);

        log.Info("fresh");

        Assert.EndsWith("[Info] fresh", Assert.Single(File.ReadAllLines(FilePath)), StringComparison.Ordinal);
        Assert.StartsWith("ooo", File.ReadAllText(log.PreviousFilePath!), StringComparison.Ordinal);
    }
}
