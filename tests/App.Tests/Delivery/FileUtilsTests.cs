using App;

namespace App.Tests.Delivery;

public sealed class FileUtilsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kit-files-" + Guid.NewGuid().ToString("N"));

    public FileUtilsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    string Make(string inName, string inText = "x")
    {
        string path = Path.Combine(_folder, inName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, inText);
        return path;
    }

    [Fact]
    public void A_file_is_locked_while_another_handle_holds_it_exclusively_and_when_it_is_missing()
    {
        string path = Make("page.png");
        var file = new FileInfo(path);

        Assert.False(FileUtils.IsFileLocked(file));
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.True(FileUtils.IsFileLocked(file));
        Assert.False(FileUtils.IsFileLocked(file));
        Assert.True(FileUtils.IsFileLocked(new FileInfo(Path.Combine(_folder, "missing.png"))));
    }

    [Fact]
    public void Deleting_a_folder_with_files_removes_everything_below_it()
    {
        string doc = Path.Combine(_folder, "K1_D1_en");
        Make("K1_D1_en/Document_Page_01.png");
        Make("K1_D1_en/sub/deeper/x.txt");
        Make("keep.txt");

        FileUtils.DeleteDirectoryWithFiles(doc);

        Assert.False(Directory.Exists(doc));
        Assert.True(File.Exists(Path.Combine(_folder, "keep.txt")));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.DeleteDirectoryWithFiles(doc));
    }

    [Fact]
    public void Deleting_a_page_folder_that_is_a_link_removes_the_link_and_not_what_it_points_at()
    {
        string outside = Path.Combine(Path.GetTempPath(), "kit-victim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Document_Page_01.png"), "theirs");
            string link = Path.Combine(_folder, "K1_D1_en");
            Directory.CreateSymbolicLink(link, outside);

            FileUtils.DeleteDirectoryWithFiles(link);

            Assert.False(Directory.Exists(link));
            Assert.Equal("theirs", File.ReadAllText(Path.Combine(outside, "Document_Page_01.png")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Deleting_the_files_of_a_folder_keeps_its_sub_folders()
    {
        Make("a.txt");
        Make("sub/b.txt");

        FileUtils.DeleteFilesInDirectory(_folder);

        Assert.False(File.Exists(Path.Combine(_folder, "a.txt")));
        Assert.True(File.Exists(Path.Combine(_folder, "sub", "b.txt")));
    }

    [Fact]
    public void Try_delete_and_rename_work_on_the_file_itself()
    {
        string path = Make("old.zip", "package");
        FileUtils.TryDeleteFile(Path.Combine(_folder, "missing.zip"));

        FileUtils.Rename(new FileInfo(path), "new.zip");
        Assert.Equal("package", File.ReadAllText(Path.Combine(_folder, "new.zip")));
        Assert.False(File.Exists(path));

        FileUtils.TryDeleteFile(Path.Combine(_folder, "new.zip"));
        Assert.False(File.Exists(Path.Combine(_folder, "new.zip")));
    }
}
