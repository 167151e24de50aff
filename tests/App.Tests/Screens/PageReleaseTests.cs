using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>A page load that ends before it completes leaves no page image behind.</summary>
[Collection("App statics")]
public sealed class PageReleaseTests : IDisposable
{
    private readonly ScreensScope _scope;

    public PageReleaseTests()
    {
        _scope = new ScreensScope();
        _scope.Launch();
        _scope.OpenKit("K1");
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_load_stopped_before_it_completes_releases_every_page_it_decoded()
    {
        // "Build Your Rover": fourteen pages, so the load is still running after its first pages.
        _scope.Download("K1_D1");
        DocumentInfo document = _scope.Card("K1_D1").documentInfo!;
        _scope.Card("K1_D1").ReadButton!.Press();
        _scope.StepUntil(() => document.Pages.Count >= 3, "three pages are loaded", 0.05f);
        List<Sprite> decoded = document.Pages.ToList();
        Assert.True(decoded.Count < document.NumberOfPages);

        // The document list is switched off in the middle of the load (its routines stop with it).
        _scope.Documents.GameObject.SetActive(false);
        _scope.Step();

        Assert.Empty(document.Pages);
        Assert.All(decoded, page => Assert.True(page.IsReleased));
        Assert.False(document.PagesLoaded);
    }
}
