using App;
using Engine;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class DocumentInfoTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static DocumentInfo Doc(string inID = "K12_D3") => new() { ID = inID };

    [Fact]
    public void Paths_follow_the_language_of_the_moment_of_the_call()
    {
        DocumentInfo document = Doc();
        string data = _scope.DataPath;

        Assert.Equal(data + "/", Constants.FTP_DOWNLOAD_DIRECTORY);
        Assert.Equal("/en/K12_D3_en.zip", document.GetFTPDirectory());
        Assert.Equal(data + "/K12_D3_en", document.LocalDirectory_DocumentAssets);

        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal("/zh/K12_D3_zh.zip", document.GetFTPDirectory());
        Assert.Equal(data + "/K12_D3_zh.zip", document.LocalDirectory_Zip);
        Assert.Equal(data + "/K12_D3_zh", document.LocalDirectory_DocumentAssets);
        Assert.Equal(data + "/K12_D3", document.LocalDirectory_DocumentAssetsWithoutLanguageExtension);
    }

    [Theory]
    // current language, files on the device, expected state, expected downloadedLanguage afterwards
    [InlineData(eLanguage.en, "", DocumentState.NotDownloaded, eLanguage.en)]
    [InlineData(eLanguage.en, "D_en.zip", DocumentState.Corrupted, eLanguage.en)]
    [InlineData(eLanguage.en, "D_en.zip D_en/", DocumentState.Corrupted, eLanguage.en)]
    [InlineData(eLanguage.en, "D_en/", DocumentState.Downloaded, eLanguage.en)]
    [InlineData(eLanguage.en, "D_zh/", DocumentState.DownloadedInAnotherLanguage, eLanguage.zh)]
    [InlineData(eLanguage.en, "D_zh.zip", DocumentState.NotDownloaded, eLanguage.en)]
    [InlineData(eLanguage.en, "D_zh.zip D_en/", DocumentState.Downloaded, eLanguage.en)]
    [InlineData(eLanguage.zh, "D_en/", DocumentState.DownloadedInAnotherLanguage, eLanguage.en)]
    [InlineData(eLanguage.zh, "D_en/ D_zh/", DocumentState.Downloaded, eLanguage.en)]
    [InlineData(eLanguage.zh, "D_en.zip D_zh/", DocumentState.Downloaded, eLanguage.en)]
    // a file where the page folder would be is no page folder
    [InlineData(eLanguage.en, "D_en", DocumentState.NotDownloaded, eLanguage.en)]
    public void State_is_read_off_the_files(eLanguage inCurrent, string inFiles, DocumentState inExpected, eLanguage inDownloadedLanguage)
    {
        foreach (string entry in inFiles.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry.EndsWith('/'))
                _scope.MakeFolder(entry.TrimEnd('/'));
            else
                _scope.MakeFile(entry);
        }
        LanguageData.SetLanguage(inCurrent, true);
        DocumentInfo document = Doc("D");

        Assert.Equal(inExpected, document.GetCurrentState());
        Assert.Equal(inDownloadedLanguage, document.downloadedLanguage);
    }

    [Fact]
    public void Switching_language_turns_a_downloaded_document_into_other_language_without_touching_files()
    {
        _scope.MakeFolder("D_en");
        _scope.MakeFolder("D_zh");
        DocumentInfo both = Doc("D");
        LanguageData.SetLanguage(eLanguage.zh, true);
        both.downloadedLanguage = eLanguage.zh;
        Assert.Equal(DocumentState.Downloaded, both.GetCurrentState());
        LanguageData.SetLanguage(eLanguage.en, true);
        Assert.Equal(DocumentState.Downloaded, both.GetCurrentState());
        Assert.Equal(eLanguage.zh, both.downloadedLanguage);

        _scope.MakeFolder("E_en");
        DocumentInfo english = Doc("E");
        Assert.Equal(DocumentState.Downloaded, english.GetCurrentState());
        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Equal(DocumentState.DownloadedInAnotherLanguage, english.GetCurrentState());
        Assert.True(Directory.Exists(Path.Combine(_scope.DataPath, "E_en")));
    }

    [Fact]
    public void Delete_assets_removes_exactly_one_folder_with_everything_below_it()
    {
        string en = _scope.MakeFolder("D_en");
        Directory.CreateDirectory(Path.Combine(en, "nested", "deeper"));
        File.WriteAllText(Path.Combine(en, "Document_Page_01.png"), "p");
        File.WriteAllText(Path.Combine(en, "nested", "deeper", "f"), "f");
        _scope.MakeFolder("D_zh");
        _scope.MakeFile("D_en.zip");
        DocumentInfo document = Doc("D");

        document.DeleteAssets(false);

        Assert.False(Directory.Exists(en));
        Assert.True(Directory.Exists(Path.Combine(_scope.DataPath, "D_zh")));
        Assert.True(File.Exists(Path.Combine(_scope.DataPath, "D_en.zip")));
    }

    [Fact]
    public void Delete_assets_of_the_other_language_uses_the_language_found_by_the_state()
    {
        _scope.MakeFolder("D_zh");
        DocumentInfo document = Doc("D");
        Assert.Equal(DocumentState.DownloadedInAnotherLanguage, document.GetCurrentState());

        document.DeleteAssets(true);

        Assert.False(Directory.Exists(Path.Combine(_scope.DataPath, "D_zh")));
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.Throws<DirectoryNotFoundException>(() => document.DeleteAssets(false));
    }

    [Fact]
    public void New_records_have_their_initial_values()
    {
        var document = new DocumentInfo();
        Assert.Equal(("", "", "", "", "", "", false, 0, false, eLanguage.en),
            (document.ID, document.ParentKitID, document.AgeCategory, document.Name, document.Description, document.URL,
             document.IgnoreCoverPageCount, document.NumberOfPages, document.PagesLoaded, document.downloadedLanguage));
        Assert.Empty(document.Pages);
        Assert.Equal(0, document.GetMaxPages());

        var kit = new KitInfo();
        Assert.Equal(("", "", "", ""), (kit.ID, kit.Name, kit.Image_URL, kit.Video_URL));
        Assert.Null(kit.Graphics);
    }

    [Theory]
    [InlineData(12, true, 11)]
    [InlineData(12, false, 12)]
    [InlineData(1, true, 1)] // a cover that is the only image is the one page
    [InlineData(0, true, 0)]
    public void Max_pages_leaves_out_an_uncounted_cover(int inPages, bool inIgnoreCover, int inExpected)
    {
        var document = new DocumentInfo { IgnoreCoverPageCount = inIgnoreCover };
        for (int i = 0; i < inPages; i++)
            document.Pages.Add(Sprite.Create(new EngineImage(1, 1, new byte[4])));
        Assert.Equal(inExpected, document.GetMaxPages());
    }
}
