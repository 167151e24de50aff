using Desktop.Browser;
using Engine;

namespace Desktop.Tests.Browser;

/// <summary>The tidying of old browser profiles at a start, on real folders: a link in the profiles folder's place is removed, never walked.</summary>
public sealed class BrowserProfilesFolderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("profiles-folder").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void A_linked_profiles_folder_is_removed_itself_and_the_folders_it_points_at_stay()
    {
        string outside = Path.Combine(_root, "outside");
        // Named as a profile of a run that is long gone: inside the real folder it would be removed.
        string someone = Path.Combine(outside, "999999-deadbeef");
        Directory.CreateDirectory(someone);
        File.WriteAllText(Path.Combine(someone, "keep.txt"), "x");
        string profiles = Path.Combine(_root, "data", BrowserWebView.PROFILES_FOLDER);
        Directory.CreateDirectory(Path.GetDirectoryName(profiles)!);
        Directory.CreateSymbolicLink(profiles, outside);

        // "true" stands in for the browser: the start tidies the profiles first, then runs it.
        using (BrowserProcess.Start("/bin/true", profiles, "http://127.0.0.1:9"))
        {
            Assert.True(File.Exists(Path.Combine(someone, "keep.txt")));
            Assert.Equal(FileKind.Folder, SafeFile.KindOf(profiles));
        }
        Assert.True(File.Exists(Path.Combine(someone, "keep.txt")));
    }
}
