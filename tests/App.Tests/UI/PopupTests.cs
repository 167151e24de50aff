/*
 * Tests the confirmation popup from the static request through a button press to the layer
 * switching off. The constructor builds the overlay and steps one frame, and the tests press the
 * buttons of that instance. Closing takes time: the chosen action runs at the press, but
 * PopupManager stays active until the fade-out has passed, and during that span new requests and
 * presses have no effect. Tests that ask twice therefore step about 0.55 s between requests.
 */
using App;
using Engine;

namespace App.Tests.UI;

[Collection("App statics")]
public sealed class PopupTests : IDisposable
{
    readonly UIScope _scope = new();
    readonly PopupManager _popup;

    public PopupTests()
    {
        _popup = PopupOverlay.Build(_scope.World);
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    GameObject Layer => _popup._popupCanvas!;

    [Fact]
    public void Confirm_starts_the_close_then_runs_the_tick_action_and_the_layer_goes_off()
    {
        var log = new List<string>();
        // The close event goes into the same list as the actions, which shows that closing starts
        // before the tick action runs.
        _popup._panelPopup!.OnPanelClosed += () => log.Add("closing");
        _scope.World.Time.TimeScale = 0f;
        PopupManager.PopupConfirmation("Delete?", "It goes.", () => log.Add("tick"), () => log.Add("cross"));

        Assert.True(Layer.ActiveSelf);
        Assert.True(_popup._panelPopup.Opened);
        Assert.True(PopupManager.IsActive);
        Assert.Equal("Delete?", _popup._title!.Content);
        Assert.Equal("It goes.", _popup._description!.Content);
        _scope.StepSeconds(0.3f);

        _scope.Click(_popup._buttonConfirm!.GameObject);
        Assert.Equal(["closing", "tick"], log);
        Assert.Equal("FadeOut", UIScope.StateOf(_popup._panelPopup));
        float closedAt = _scope.World.Time.RealtimeSinceStartup;

        // Brackets the end of the close: still active after 0.45 s, off by 0.55 s, with game time
        // stopped throughout.
        _scope.StepSeconds(0.45f);
        Assert.True(PopupManager.IsActive);
        Assert.True(Layer.ActiveSelf);
        _scope.StepSeconds(0.1f);
        Assert.False(PopupManager.IsActive);
        Assert.False(Layer.ActiveSelf);
        Assert.True(_scope.World.Time.RealtimeSinceStartup - closedAt >= PopupManager.ANIMATION_FADEOUT_DURATION);
    }

    [Theory]
    [InlineData("return")]
    [InlineData("dismiss")]
    public void Return_and_dismiss_run_the_cross_action_or_only_close_without_one(string inButton)
    {
        // Both rounds use the same popup, so the second also shows that the cross action of the
        // first is gone.
        foreach (bool withCross in new[] { true, false })
        {
            var log = new List<string>();
            Action? cross = withCross ? () => log.Add("cross") : null;
            PopupManager.PopupConfirmation("T", "D", () => log.Add("tick"), cross);
            var button = inButton == "return" ? _popup._buttonReturn! : _popup._buttonDismiss!;

            button.Press();

            // The tick action must not appear in either case; without a cross action the list
            // stays empty and the popup merely closes.
            Assert.Equal(withCross ? ["cross"] : [], log);
            Assert.True(PopupManager.IsActive);
            _scope.StepSeconds(0.55f);
            Assert.False(PopupManager.IsActive);
        }
    }

    [Fact]
    public void A_tick_action_that_asks_again_gets_no_popup()
    {
        int secondTicks = 0;
        // The tick action runs while the first popup is still closing, so the nested request comes
        // in while PopupManager is active and is dropped, neither queued nor granted. The title
        // still reading First confirms it.
        PopupManager.PopupConfirmation("First", "", () =>
            PopupManager.PopupConfirmation("Second", "", () => secondTicks++, null), null);

        _popup._buttonConfirm!.Press();
        _scope.StepSeconds(0.6f);

        Assert.Equal(0, secondTicks);
        Assert.False(Layer.ActiveSelf);
        Assert.Equal("First", _popup._title!.Content);
    }

    [Fact]
    public void A_second_press_during_the_close_does_not_restart_it()
    {
        int ticks = 0;
        PopupManager.PopupConfirmation("T", "D", () => ticks++, null);
        _popup._buttonConfirm!.Press();
        _scope.StepSeconds(0.3f);

        _popup._buttonDismiss!.Press();
        // This makes 0.55 s since the first press. Had the second press restarted the close, only
        // 0.25 s of it would have passed and the popup would still be active.
        _scope.StepSeconds(0.25f);

        Assert.False(PopupManager.IsActive);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void After_a_close_the_next_request_shows_again_with_only_its_own_actions()
    {
        var log = new List<string>();
        PopupManager.PopupConfirmation("One", "", () => log.Add("one"), null);
        _popup._buttonConfirm!.Press();
        _scope.StepSeconds(0.55f);

        PopupManager.PopupConfirmation("Two", "", () => log.Add("two"), null);
        Assert.True(Layer.ActiveSelf);
        _scope.StepSeconds(0.3f);
        _scope.Click(_popup._buttonConfirm.GameObject);

        // A tick action left attached from the first request would add a second "one" here.
        Assert.Equal(["one", "two"], log);
    }

    [Fact]
    public void A_popup_asked_for_in_the_frame_the_manager_is_made_still_closes()
    {
        // The constructor's manager has to go first, or the new one would count as a duplicate and
        // remove itself.
        _scope.World.Destroy(_popup.GameObject);
        _scope.Step();
        var fresh = PopupOverlay.Build(_scope.World);
        int ticks = 0;

        // Asked for before the new manager has been through a frame; the step comes only
        // afterwards.
        PopupManager.PopupConfirmation("Early", "", () => ticks++, null);
        _scope.Step();
        fresh._buttonConfirm!.Press();
        _scope.StepSeconds(0.55f);

        Assert.Equal(1, ticks);
        Assert.False(PopupManager.IsActive);
        Assert.False(fresh._popupCanvas!.ActiveSelf);
    }

    [Fact]
    public void Without_a_manager_the_confirmation_is_granted_at_once()
    {
        _scope.World.Destroy(_popup.GameObject);
        _scope.Step();
        int ticks = 0;

        PopupManager.PopupConfirmation("T", "D", () => ticks++, null);

        // With nobody to ask, the tick action runs inside the request itself, so callers cannot
        // rely on a pause for the user.
        Assert.Equal(1, ticks);
        Assert.Null(PopupManager.Instance);
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_duplicate_removes_itself_and_a_later_one_takes_over_from_a_destroyed_manager()
    {
        var duplicate = PopupOverlay.Build(_scope.World);
        // The duplicate is gone only after this step, and the first manager remains the instance.
        _scope.Step();
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(_popup, PopupManager.Instance);

        _scope.World.Destroy(_popup.GameObject);
        _scope.Step();
        var successor = PopupOverlay.Build(_scope.World);
        _scope.Step();
        Assert.Same(successor, PopupManager.Instance);
    }

    [Fact]
    public void An_unassigned_setting_is_reported_by_name()
    {
        var g = _scope.World.CreateObject("Bare");
        // Kept inactive while the one setting is assigned, because the checks run on activation.
        // The assigned _popupCanvas is therefore missing from the expected errors, which name the
        // other settings in order.
        g.SetActive(false);
        var bare = g.AddComponent<PopupManager>();
        bare._popupCanvas = _scope.World.CreateObject("Layer");
        g.SetActive(true);

        Assert.Equal(
            ["_panelPopup is not assigned!", "_buttonDismiss is not assigned!", "_buttonConfirm is not assigned!", "_buttonReturn is not assigned!", "_title is not assigned!", "_description is not assigned!"],
            _scope.Lines(LogLevel.Error));
    }
}
