using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>The pull-to-refresh control on the kit list and the launch refresh, on the embedded default.</summary>
[Collection("App statics")]
public sealed class RefreshControlTests : IDisposable
{
    readonly ScreensScope _scope = new();

    public void Dispose() => _scope.Dispose();

    Vector2 ListCentre => _scope.Parts.KitList.Scroll.RectTransform.WorldRect.Center;

    float Rest { get; set; }

    /// <summary>Puts a finger on the list and drags it down a little, so the list counts as dragged.</summary>
    void BeginDrag()
    {
        Rest = _scope.Content.AnchoredPosition.Y;
        _press = _scope.TouchList(ListCentre);
        _scope.TouchList(_press - new Vector2(0f, 20f));
        Assert.True(_scope.Parts.KitList.Scroll.Dragging);
    }

    Vector2 _press;

    /// <summary>
    /// Moves the finger so that the content stands <paramref name="inDistance"/> units below its rest
    /// position (past the top the content follows the finger less and less; this undoes that).
    /// </summary>
    void PullTo(float inDistance)
    {
        var viewRect = _scope.Parts.KitList.Scroll.ViewRect;
        float view = viewRect.Rect.Height;
        float finger = inDistance <= 0f ? inDistance : (1f / (1f - inDistance / view) - 1f) * view / 0.55f;
        // The finger moves in window pixels, the content in units.
        float pixelsPerUnit = viewRect.WorldRect.Height / view;
        _scope.TouchList(_press - new Vector2(0f, finger * pixelsPerUnit));
        Assert.Equal(inDistance, Rest - _scope.Content.AnchoredPosition.Y, 0);
    }

    string HintText => _scope.Control.pullText!.Content;
    Sprite? HintIcon => _scope.Control.refreshImage!.Sprite;
    bool HintShown => _scope.Control.pullText!.GameObject.ActiveSelf && _scope.Control.refreshImage!.GameObject.ActiveSelf;
    bool DotsShown => _scope.Control.m_LoadingDots!.ActiveSelf;

    [Fact]
    public void A_pull_released_past_the_threshold_starts_one_refresh_and_holds_the_list_down()
    {
        _scope.Launch();
        int refreshes = 0;
        _scope.Control.OnRefresh.AddListener(() => refreshes++);
        string pull = LocalizedTexts.Get(LocalizedTextNames.PULL_TO_REFRESH).GetLocalizedString();
        string release = LocalizedTexts.Get(LocalizedTextNames.RELEASE_TO_REFRESH).GetLocalizedString();

        BeginDrag();
        PullTo(100f);
        Assert.Equal(100f / 150f, _scope.Control.Progress, 2);
        Assert.False(_scope.Control.IsPulled);
        Assert.Equal(pull, HintText);

        PullTo(160f);
        Assert.True(_scope.Control.IsPulled);
        Assert.False(_scope.Control.IsRefreshing);
        Assert.Equal((release, _scope.Control.refreshSprite), (HintText, HintIcon));

        PullTo(100f);
        Assert.Equal((pull, _scope.Control.pullUpSprite), (HintText, HintIcon));

        PullTo(160f);
        Assert.Equal(0, refreshes);
        _scope.Lift();
        Assert.False(_scope.Parts.KitList.Scroll.Dragging);
        Assert.Equal(1, refreshes);
        Assert.True(_scope.Control.IsRefreshing);
        Assert.False(HintShown);
        Assert.True(DotsShown);

        // Held 150 units below rest, whatever the elastic return does, until the refresh ends.
        _scope.Step();
        Assert.Equal(Rest - 150f, _scope.Content.AnchoredPosition.Y, 1);
        _scope.WaitForRest();
        Assert.Equal(1, refreshes);
        Assert.True(HintShown);
        Assert.False(DotsShown);
        _scope.StepSeconds(1f);
        Assert.Equal(Rest, _scope.Content.AnchoredPosition.Y, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_short_of_the_threshold_starts_nothing(bool inArmedFirst)
    {
        _scope.Launch();
        int refreshes = 0;
        _scope.Control.OnRefresh.AddListener(() => refreshes++);

        BeginDrag();
        if (inArmedFirst) PullTo(160f);
        PullTo(120f);
        _scope.Lift();
        _scope.StepSeconds(1f);

        Assert.Equal(0, refreshes);
        Assert.False(_scope.Control.IsRefreshing);
        Assert.False(DotsShown);
    }

    [Fact]
    public void Scrolling_down_into_the_list_is_no_pull()
    {
        _scope.Launch();
        float rest = _scope.Content.AnchoredPosition.Y;
        Vector2 press = _scope.TouchList(ListCentre);
        for (int i = 1; i <= 10; i++)
        {
            _scope.TouchList(press + new Vector2(0f, 30f * i));
            Assert.True(_scope.Control.Progress < 0.001f);
        }
        _scope.Lift();
        Assert.True(_scope.Content.AnchoredPosition.Y > rest + 200f);
        Assert.False(_scope.Control.IsPulled);
    }

    [Fact]
    public void The_scroll_view_is_dragged_only_between_the_start_and_the_end_of_a_drag()
    {
        _scope.Launch();
        Assert.False(_scope.Parts.KitList.Scroll.Dragging);
        BeginDrag();
        _scope.Lift();
        Assert.False(_scope.Parts.KitList.Scroll.Dragging);
    }

    [Fact]
    public void The_launch_refresh_holds_the_list_and_ends_half_a_second_of_real_time_after_its_last_step_with_the_clock_stopped()
    {
        int completions = 0;
        Action counter = () => completions++;
        UIRefreshControl.OnRefreshComplete += counter;
        try
        {
            _scope.World.Time.TimeScale = 0f;
            float rest = _scope.Content.AnchoredPosition.Y;
            _scope.Parts.Launch.Finish();
            Assert.True(_scope.Control.IsPulled && _scope.Control.IsRefreshing);
            Assert.True(DotsShown);
            Assert.False(HintShown);
            _scope.Step();
            Assert.Equal(rest - 150f, _scope.Content.AnchoredPosition.Y, 1);

            // The documents are the chain's last step; the control rests half a second of real time later.
            _scope.StepUntil(() => DocumentUISpawner.listOfDocumentsDisplay.Count > 0, "the document cards are built");
            _scope.StepSeconds(0.45f);
            Assert.True(_scope.Control.IsRefreshing);
            Assert.Equal(0, completions);
            _scope.StepSeconds(0.1f);
            Assert.False(_scope.Control.IsPulled || _scope.Control.IsRefreshing);
            Assert.Equal(1, completions);
            Assert.False(DotsShown);
            Assert.True(HintShown);
        }
        finally
        {
            UIRefreshControl.OnRefreshComplete -= counter;
        }
    }

    [Fact]
    public void Pushing_the_list_back_to_its_top_during_a_refresh_stops_the_hold_but_not_the_indicator()
    {
        float rest = _scope.Content.AnchoredPosition.Y;
        _scope.Parts.Launch.Finish();
        _scope.Step();
        Rest = rest;
        _scope.Content.AnchoredPosition = new Vector2(_scope.Content.AnchoredPosition.X, rest - 0.5f);
        _scope.Step();

        Assert.False(_scope.Control.IsRefreshing);
        Assert.True(_scope.Control.IsPulled);
        Assert.True(DotsShown);
        _scope.Step();
        Assert.NotEqual(rest - 150f, _scope.Content.AnchoredPosition.Y, 1);
        _scope.WaitForRest();
        Assert.False(DotsShown);
    }

    [Fact]
    public void Changing_the_language_runs_a_full_refresh_in_the_new_language()
    {
        _scope.Launch();
        Assert.Equal("Solar Rover", _scope.KitCards()[0].kitInfo!.Name);

        LanguageData.SetLanguage(eLanguage.zh, false);
        Assert.True(_scope.Control.IsRefreshing);
        _scope.WaitForRest();

        Assert.Equal("太阳能漫游车", _scope.KitCards()[0].kitInfo!.Name);
        Assert.Equal("组装你的漫游车", _scope.Card("K1_D1").documentInfo!.Name);
        Assert.Equal("下拉刷新", _scope.Control.pullText!.Content);
    }
}
