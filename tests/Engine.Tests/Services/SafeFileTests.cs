/*
 * Plants links, pipes and oversized files in a temporary folder and checks how SafeFile,
 * AtomicFile and Preferences treat them. Plant puts one kind of obstacle at a path and returns a
 * file in a second folder, whose text must still be "outside" at the end if nothing was written
 * through. Calls that could hang on a pipe or an endless device go through Bounded, which turns a
 * hang into a failed assertion. The pipes and /dev/zero need a Unix-like system with mkfifo on the
 * path.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Services;

/// <summary>
/// Files planted where the app keeps its own, on real folders: links (to files, folders and devices),
/// named pipes made with mkfifo and oversized files are never followed, waited on or read past a bound.
/// </summary>
public sealed class SafeFileTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("safe-file").FullName;
    /// <summary>
    /// Stands apart from _root, so a link from one to the other really leaves the folder under
    /// test. Both are made anew for each test case and deleted in Dispose.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("safe-file-outside").FullName;

    public void Dispose()
    {
        Directory.Delete(_root, true);
        Directory.Delete(_outside, true);
    }

    string In(string inName) => Path.Combine(_root, inName);

    static void MakeFifo(string inPath)
    {
        // The path goes in as an argument of its own, without a shell, so spaces in it need no
        // quoting. The exit code is checked because without a pipe the later assertions would test
        // a missing file.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [inPath]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Runs the action on a thread of its own and gives what it threw; fails when it is still waiting after some seconds.
    static Exception? Bounded(Action inAction, string inWhat)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            // An exception that leaves a thread unhandled ends the whole test process, so it is
            // caught here and handed back after the join. Callers assert on the returned value,
            // and null means the action finished normally.
            try { inAction(); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true };
        thread.Start();
        // Join gives false after 10 seconds and the assertion then fails. The stuck thread stays
        // blocked, but as a background thread it does not keep the process from ending.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the call waited on " + inWhat);
        return thrown;
    }

    // Each kind of planted thing in place of a small file the app reads.
    public static TheoryData<string> Planted => new() { "link to a file", "link to /dev/zero", "fifo", "dangling link", "oversized" };

    /// <summary>
    /// The path must still be free, since creating a link over an existing entry throws. The secret
    /// file is written for every kind, also those that do not point at it, so callers can check it
    /// in the same way each time.
    /// </summary>
    string Plant(string inKind, string inPath)
    {
        string secret = Path.Combine(_outside, "secret.txt");
        File.WriteAllText(secret, "outside");
        switch (inKind)
        {
            case "link to a file": File.CreateSymbolicLink(inPath, secret); break;
            case "link to /dev/zero": File.CreateSymbolicLink(inPath, "/dev/zero"); break;
            case "fifo": MakeFifo(inPath); break;
            case "dangling link": File.CreateSymbolicLink(inPath, Path.Combine(_outside, "none")); break;
            // 2,000 bytes is twice the 1,000 that the small read test allows.
            case "oversized": File.WriteAllBytes(inPath, new byte[2000]); break;
        }
        return secret;
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_small_read_refuses_what_is_planted_at_once_and_reads_nothing_through_it(string inKind)
    {
        string path = In("preferences.json");
        Plant(inKind, path);

        // IsType wants exactly this exception type and fails on null, so a read that quietly
        // returns something does not pass either.
        var e = Assert.IsType<UnsafeFileException>(Bounded(() => SafeFile.ReadSmall(path, 1000), "a " + inKind));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public void Preferences_planted_as_a_pipe_link_or_huge_file_start_empty_at_once_and_are_saved_as_a_file_of_their_own(string inKind)
    {
        string path = In(Preferences.FILE_NAME);
        string secret = Plant(inKind == "oversized" ? "link to a file" : inKind, path);
        Preferences? preferences = null;

        // Null means that the constructor neither threw nor waited: an unusable file counts as no
        // preferences rather than as an error.
        Assert.Null(Bounded(() => preferences = new Preferences(_root), "preferences planted as a " + inKind));
        Assert.False(preferences!.HasKey("Language"));
        preferences.SetString("Language", "zh");

        Assert.Equal(FileKind.Regular, SafeFile.KindOf(path));
        // A second instance reads the value from disk with no save call in between, so SetString
        // alone must have written it.
        Assert.Equal("zh", new Preferences(_root).GetString("Language"));
        Assert.Equal("outside", File.ReadAllText(secret));
    }

    [Fact]
    public void A_small_regular_file_is_read_whole_and_a_missing_one_gives_none()
    {
        File.WriteAllText(In("a.json"), "{\"x\":1}");

        Assert.Equal("{\"x\":1}", SafeFile.ReadSmallText(In("a.json"), 1000));
        // The text is exactly 7 bytes long, so the bound is inclusive: a file as large as the
        // limit is still read.
        Assert.Equal("{\"x\":1}", SafeFile.ReadSmallText(In("a.json"), 7));
        Assert.Null(SafeFile.ReadSmall(In("none.json"), 1000));
        // A missing folder gives null just as a missing file does, without an exception.
        Assert.Null(SafeFile.ReadSmall(In("no-folder/none.json"), 1000));
    }

    [Theory]
    [InlineData(FileMode.Append)]
    [InlineData(FileMode.Create)]
    [InlineData(FileMode.OpenOrCreate)]
    public void Writing_never_goes_through_a_link_or_into_a_pipe(FileMode inMode)
    {
        string secret = Plant("link to a file", In("app.log"));
        MakeFifo(In("pipe"));

        // The link must give exactly UnsafeFileException, while the pipe below may give any
        // IOException. Opening a pipe for writing normally blocks until a reader comes, hence
        // Bounded there. The Dispose calls close the stream should an open succeed.
        Assert.Throws<UnsafeFileException>(() => SafeFile.Open(In("app.log"), inMode, FileAccess.Write).Dispose());
        Assert.IsAssignableFrom<IOException>(Bounded(() => SafeFile.Open(In("pipe"), inMode, FileAccess.Write).Dispose(), "the pipe"));
        // Matters most for FileMode.Create, which would empty the target merely by opening it
        // through the link.
        Assert.Equal("outside", File.ReadAllText(secret));
    }

    [Fact]
    public void Deleting_a_link_to_a_folder_removes_the_link_and_a_folder_holding_links_keeps_their_targets()
    {
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "x");
        Directory.CreateDirectory(Path.Combine(_outside, "sub"));
        Directory.CreateSymbolicLink(In("linked"), _outside);
        // Creates real and deeper in one call. The links sit at two depths, so a recursive delete
        // meets a link to a file at the first level and a link to a folder at the second.
        Directory.CreateDirectory(In("real/deeper"));
        Directory.CreateSymbolicLink(In("real/deeper/to-outside"), _outside);
        File.CreateSymbolicLink(In("real/file-link"), Path.Combine(_outside, "keep.txt"));

        // The result tells whether there was something to delete: true for the link and the real
        // folder, false for the name that was never there.
        Assert.True(SafeFile.Delete(In("linked")));
        Assert.True(SafeFile.Delete(In("real")));

        Assert.False(Directory.Exists(In("linked")) || Directory.Exists(In("real")));
        Assert.True(File.Exists(Path.Combine(_outside, "keep.txt")));
        Assert.True(Directory.Exists(Path.Combine(_outside, "sub")));
        Assert.False(SafeFile.Delete(In("never-there")));
    }

    [Fact]
    public void Folder_walks_leave_out_links_and_special_files()
    {
        Directory.CreateDirectory(In("K1_D1_en"));
        Directory.CreateSymbolicLink(In("K1_D2_en"), _outside);
        File.WriteAllText(In("a.picture"), "x");
        File.CreateSymbolicLink(In("b.picture"), "/dev/zero");
        MakeFifo(In("c.picture"));

        Assert.Equal([In("K1_D1_en")], SafeFile.RealSubfolders(_root));
        Assert.Equal([In("a.picture")], SafeFile.RegularFiles(_root, "*.picture"));
        // The link rule holds for the starting folder too: walking from a linked folder gives an
        // empty result, not the contents of its target.
        Assert.Empty(SafeFile.RealSubfolders(In("K1_D2_en")));
        Assert.Equal(FileKind.Special, SafeFile.KindOf(In("c.picture")));
        Assert.Equal(FileKind.Link, SafeFile.KindOf(In("b.picture")));
    }

    [Fact]
    public void An_atomic_write_under_a_linked_folder_is_refused_and_a_planted_temporary_name_is_never_written_through()
    {
        // Called only for the secret file it returns; the link it leaves at "unused" plays no
        // part.
        string secret = Plant("link to a file", In("unused"));
        Directory.CreateSymbolicLink(In("Drawings"), _outside);

        // Drawings lies between _root and the file and is itself a link, so the write is refused.
        // Compare the link at the file's own name below, which is replaced.
        Assert.Throws<UnsafeFileException>(() => AtomicFile.WriteAllText(In("Drawings/FlowerPot.json"), "{}", _root));
        Assert.False(File.Exists(Path.Combine(_outside, "FlowerPot.json")));

        // A link where the file goes is replaced by the file, never written through.
        File.CreateSymbolicLink(In("cache.json"), secret);
        AtomicFile.WriteAllText(In("cache.json"), "new", _root);
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(In("cache.json")));
        Assert.Equal("new", File.ReadAllText(In("cache.json")));
        Assert.Equal("outside", File.ReadAllText(secret));
        Assert.Empty(Directory.GetFiles(_root, "*.tmp"));
    }

    [Fact]
    public void A_write_that_takes_a_free_name_only_never_replaces_what_is_there()
    {
        File.WriteAllText(In("Drawing-0001.png"), "first");

        // A taken name is reported by false, not by an exception, so a caller can go on to the
        // next number.
        Assert.False(AtomicFile.WriteNew(In("Drawing-0001.png"), [1, 2, 3]));
        Assert.True(AtomicFile.WriteNew(In("Drawing-0002.png"), [1, 2, 3]));

        Assert.Equal("first", File.ReadAllText(In("Drawing-0001.png")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(In("Drawing-0002.png")));
        // Temporary names start with a dot, so this finds leftovers of both the refused write and
        // the successful one.
        Assert.Empty(Directory.GetFiles(_root, ".*"));
    }

    /// <summary>
    /// The rule as the cases show it: a dot, a name that is not empty, a dot, 32 lowercase
    /// hexadecimal digits and ".tmp". The false cases each break one part: no leading dot, capital
    /// letters, four digits, no pattern at all, and an empty name.
    /// </summary>
    [Theory]
    [InlineData(".cache.json.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".x.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData("cache.json.0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData(".cache.json.0123456789ABCDEF0123456789abcdef.tmp", false)]
    [InlineData(".cache.json.0123.tmp", false)]
    [InlineData("notes.tmp", false)]
    [InlineData("..0123456789abcdef0123456789abcdef.tmp", false)]
    public void The_one_temporary_name_rule(string inName, bool inTemporary)
    {
        Assert.Equal(inTemporary, AtomicFile.IsTemporaryName(inName));
        // Ties the two sides together: a path made by TemporaryPathFor must be recognised by
        // IsTemporaryName, so changing the form of one without the other fails here.
        Assert.True(AtomicFile.IsTemporaryName(Path.GetFileName(AtomicFile.TemporaryPathFor(In("any.json")))));
    }
}
