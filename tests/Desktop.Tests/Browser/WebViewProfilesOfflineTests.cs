using App;
using Demo;

namespace Desktop.Tests.Browser;

/// <summary>The web view's browser profiles stay in the data folder; offline they are never taken for a document.</summary>
[Collection(WindowTestGroup.NAME)]
public sealed class WebViewProfilesOfflineTests : IDisposable
{
    public WebViewProfilesOfflineTests() => ProcessState.ResetForTests();

    public void Dispose() => ProcessState.ResetForTests();

    [Fact]
    public void After_the_web_view_has_shown_a_page_the_offline_rebuild_lists_only_the_page_folders()
    {
        using var s = new BrowserScope(_ => new Dictionary<string, WebDocument>
        {
            ["/page.html"] = WebDocument.Html("<!DOCTYPE html><title>Page</title><body>A page</body>"),
        });
        s.Open(s.Server.Address + "page.html");
        s.StepUntilLoaded();
        Assert.True(Directory.Exists(Path.Combine(s.Host.DataPath, Constants.WEB_VIEW_PROFILES_FOLDER)), "the browser made no profile");

        // One downloaded document, listed in the cache; then the database goes out of reach.
        DBConnectionManager.ConnectionEstablished = true;
        DBConnectionManager.WriteNewDataToJSON([new DocumentInfo { ID = "K1_D1", Name = "Cached", AgeCategory = "4-6" }], Constants.JSON_DOCUMENTINFO);
        DBConnectionManager.ConnectionEstablished = false;
        Directory.CreateDirectory(Path.Combine(s.Host.DataPath, "K1_D1_en"));

        List<DocumentInfo> documents = DBConnectionManager.DownloadedDocumentInfos;

        Assert.Equal([("K1_D1", "Cached")], documents.Select(d => (d.ID, d.Name)));
        Assert.False(DBConnectionManager.NoConnectionAndJSON);
        Assert.Contains("K1_D1_en", s.Info);
        Assert.DoesNotContain(Constants.WEB_VIEW_PROFILES_FOLDER, s.Info);
    }
}
