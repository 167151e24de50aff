using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>A double click on the reader's page zooms in there, another zooms back out.</summary>
[Collection("App statics")]
public sealed class DoubleClickZoomTests : IDisposable
{
    readonly ReaderScope _scope;
    readonly ReaderScreen.Parts _reader;

    public DoubleClickZoomTests() => _reader = (_scope = new ReaderScope()).BuildReader();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_double_click_zooms_in_at_its_point_another_zooms_back_and_single_clicks_and_drags_do_neither()
    {
        _reader.Viewer.Display(TestPages.PageShaped(5));
        _reader.Panel.Open();
        _scope.StepSeconds(0.3f);
        var zoom = _reader.Zoom;
        var view = zoom.RectTransform.WorldRect;
        var point = view.Center + new Vector2(0.2f * view.Width, 0.1f * view.Height);

        // One click, and another after a pause: two single clicks.
        _scope.ClickAt(point);
        _scope.StepSeconds(0.5f);
        _scope.ClickAt(point);
        _scope.StepSeconds(0.5f);
        Assert.Equal(1f, zoom.CurrentZoom);

        // Two quick drags are no double click either.
        _scope.MouseDrag(point, point + new Vector2(0f, 80f), 3);
        _scope.MouseDrag(point, point + new Vector2(0f, 80f), 3);
        _scope.StepSeconds(0.5f);
        Assert.Equal(1f, zoom.CurrentZoom);

        // A double click: in, with the page under the pointer staying under it.
        var content = zoom.Content!;
        // Where the point lies on the page, as a share of the page's width and height.
        static Vector2 Share(RectF r, Vector2 p) => (p - new Vector2(r.X, r.Y)) / new Vector2(r.Width, r.Height);
        var share = Share(content.WorldRect, point);
        _scope.ClickAt(point);
        _scope.ClickAt(point);
        _scope.StepSeconds(1f);
        Assert.Equal(DoubleClickZoom.ZOOM_IN, zoom.CurrentZoom);
        var after = content.WorldRect;
        Assert.True(after.Width > view.Width * 1.5f, $"the page is {after.Width} wide in a view of {view.Width}");
        Assert.True(Vector2.Distance(Share(after, point), share) < 0.01f, "the point under the pointer stays under it");

        // And another: back to rest.
        _scope.StepSeconds(0.5f);
        _scope.ClickAt(point);
        _scope.ClickAt(point);
        _scope.StepSeconds(1f);
        Assert.Equal(1f, zoom.CurrentZoom);
        Assert.Equal(0, _reader.Viewer.CurrentPageIndex);
    }
}
