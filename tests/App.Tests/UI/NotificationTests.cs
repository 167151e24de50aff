/*
 * Drives the notification overlay in a stepped world and checks when a queued message appears, how
 * long it stays and how it goes. The constructor builds the overlay into the scope's world; the
 * tests then queue messages through the static NotificationManager.EnqueueMessage and read the
 * outcome from the built manager and from the messages' callbacks. Durations are compared with the
 * world's own clock, which moves as a test steps the scope or runs its host. As the entry point is
 * static, the shared xUnit collection matters: tests in one collection do not run in parallel.
 */
using App;
using Engine;

namespace App.Tests.UI;

[Collection("App statics")]
public sealed class NotificationTests : IDisposable
{
    readonly UIScope _scope = new();
    readonly NotificationManager _manager;

    public NotificationTests()
    {
        _manager = NotificationOverlay.Build(_scope.World);
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    GameObject Container => _manager._container!;

    /// <summary>
    /// Includes bars that are queued but still switched off, so an empty result means that nothing
    /// is shown, fading or waiting.
    /// </summary>
    IEnumerable<GameObject> Bars => Container.Children.Where(c => !c.IsDestroyed);

    /// <summary>
    /// Null when no bar is current, so a comparison with an expected text then fails as an
    /// assertion instead of throwing.
    /// </summary>
    string? ShownText => _manager.CurrentDisplay?._text?.Content;

    [Fact]
    public void Three_queued_messages_show_one_after_another_in_queue_order_each_for_its_duration()
    {
        var shown = new List<(string text, float at)>();
        var time = _scope.World.Time;
        var messages = new[] { ("first", 1.0f), ("second", 0.5f), ("third", 0.75f) }
            .Select(m =>
            {
                var message = new NotificationMessage(m.Item1, m.Item2);
                message.OnDisplayed = () => shown.Add((m.Item1, time.RealtimeSinceStartup));
                return message;
            }).ToArray();
        // With scaled time standing still, the messages can only take turns if the overlay counts
        // their durations in real time.
        _scope.World.Time.TimeScale = 0f;
        float start = time.RealtimeSinceStartup;

        foreach (var message in messages) NotificationManager.EnqueueMessage(message, false);
        Assert.Equal(3, Bars.Count());
        Assert.All(Bars, b => Assert.False(b.ActiveSelf));

        // One frame moves the first message from the queue to the screen, so 3 queued leave 2
        // pending.
        _scope.Step();
        Assert.Equal("first", ShownText);
        Assert.Equal(2, _manager.PendingCount);
        // The durations add up to 1.0 + 0.5 + 0.75 = 2.25 s; 3 s also leaves room for the
        // change-over frames and the last fade-out.
        _scope.StepSeconds(3f);

        Assert.Equal(["first", "second", "third"], shown.Select(s => s.text));
        // Each next bar starts in the first frame after the one before it was dismissed.
        Assert.InRange(shown[1].at - shown[0].at, 1.0f, 1.0f + 2 * UIScope.FRAME + 1e-3f);
        // The gap between two showings measures the earlier message: here the second one's 0.5 s,
        // not the third one's 0.75 s.
        Assert.InRange(shown[2].at - shown[1].at, 0.5f, 0.5f + 2 * UIScope.FRAME + 1e-3f);
        Assert.Empty(Bars);
        Assert.True(shown[0].at - start <= UIScope.FRAME + 1e-4f);
    }

    [Fact]
    public void A_notice_hides_after_its_time_in_a_window_that_draws_nothing_meanwhile()
    {
        var shownAt = new List<double>();
        var hiddenAt = new List<double>();
        var time = _scope.World.Time;
        NotificationManager.EnqueueMessage(new NotificationMessage("four seconds", 4f)
        {
            OnDisplayed = () => shownAt.Add(time.RealtimeSinceStartup),
            OnDismissed = () => hiddenAt.Add(time.RealtimeSinceStartup),
        }, true);
        var host = _scope.Host;
        host.RunFor(1.5); // the bar fades in and its text is revealed
        Assert.Single(shownAt);
        Assert.Equal("four seconds", ShownText);

        // While it stands, the window draws nothing.
        Assert.Equal(0, host.RunFor(shownAt[0] + 3.9 - host.Loop.WorldTimeAt(host.Clock)));
        // The run above ended 3.9 s after the showing, 0.1 s short of the message's 4 s, so it
        // must still stand.
        Assert.Empty(hiddenAt);
        host.RunFor(1.5);
        Assert.Single(hiddenAt);
        // The upper bound grants one frame at 120 frames a second, about 0.0083 s, since the end
        // can only be noticed in a frame.
        Assert.InRange(hiddenAt[0] - shownAt[0], 4.0 - 1e-4, 4.0 + 1.0 / 120 + 1e-4);
        // All also holds for an empty sequence, so this passes whether the bar is still fading or
        // already gone.
        Assert.True(Bars.All(b => UIScope.StateOf(b.GetComponent<NotificationMessageDisplay>()!) == "FadeOut"));
        host.RunFor(1);
        Assert.Empty(Bars);
        Assert.Equal(0, host.RunFor(10));
    }

    [Fact]
    public void A_tap_dismisses_the_bar_at_once_and_the_next_follows()
    {
        int dismissed = 0;
        var first = new NotificationMessage("first", 5f) { OnDismissed = () => dismissed++ };
        NotificationManager.EnqueueMessage(first, false);
        NotificationManager.EnqueueMessage(new NotificationMessage("second", 5f), false);
        _scope.StepSeconds(0.3f);
        // Kept in a local, because CurrentDisplay moves on to the second bar once the first is
        // tapped.
        var firstDisplay = _manager.CurrentDisplay!;
        var firstBar = firstDisplay.GameObject;
        Assert.Equal("FadeIn", UIScope.StateOf(firstDisplay));

        _scope.Click(firstBar);

        Assert.True(firstDisplay.Dismissed);
        Assert.Equal(1, dismissed);
        Assert.Equal("FadeOut", UIScope.StateOf(firstDisplay));
        // The second message is current while the first bar still fades out: the queue waits for
        // the dismissal, not for the end of the fade.
        Assert.Equal("second", ShownText);
        _scope.StepSeconds(0.25f);
        Assert.True(firstBar.IsDestroyed);

        // Tapping an already dismissed bar does nothing.
        firstDisplay.TryDismiss();
        Assert.Equal(1, dismissed);
        // The tapped bar's own timer later finds nothing to do; the second bar stays its full time.
        _scope.StepSeconds(4f);
        Assert.Equal(1, dismissed);
        // The second bar has stood for about 0.25 + 4 = 4.25 s, less than its 5 s.
        Assert.False(_manager.CurrentDisplay!.Dismissed);
    }

    [Fact]
    public void The_same_message_queued_twice_shows_twice()
    {
        int displays = 0;
        var message = new NotificationMessage("again", 0.2f) { OnDisplayed = () => displays++ };

        NotificationManager.EnqueueMessage(message, false);
        NotificationManager.EnqueueMessage(message, false);
        // Two showings of 0.2 s and the change between them fit well into one second.
        _scope.StepSeconds(1f);

        Assert.Equal(2, displays);
    }

    [Fact]
    public void A_localized_text_is_read_when_the_bar_is_shown_not_when_queued()
    {
        var text = new LocalizedText("t", LocalizedTexts.Pack, [new App.Localization(eLanguage.en, "Refreshed"), new App.Localization(eLanguage.zh, "已刷新")]);
        var message = new NotificationMessage(text, 0.5f);
        // This message holds the screen for 0.5 s, so the language changes while the localized one
        // is still waiting; the 0.6 s step below then reaches its showing.
        NotificationManager.EnqueueMessage(new NotificationMessage("before", 0.5f), false);
        NotificationManager.EnqueueMessage(message, false);
        _scope.Step();

        LanguageData.SetLanguage(eLanguage.zh, true);
        _scope.StepSeconds(0.6f);

        Assert.Equal("已刷新", ShownText);
    }

    [Fact]
    public void An_animated_text_is_revealed_letter_by_letter_and_a_duration_shorter_than_the_reveal_cuts_it_short()
    {
        // Passing true turns on the letter-by-letter reveal; with false, as in the queue test, the
        // whole text stands after the first frame.
        NotificationManager.EnqueueMessage(new NotificationMessage("abcdefghij", 0.1f), true);
        _scope.Step();
        var display = _manager.CurrentDisplay!;
        Assert.Equal("a", display._text!.Content);

        _scope.StepSeconds(0.1f);

        Assert.True(display.Dismissed);
        // More than the single letter of the first frame, yet fewer than all ten: the dismissal
        // stopped the reveal partway.
        Assert.InRange(display._text.Content.Length, 2, 9);
    }

    [Fact]
    public void Without_a_manager_the_text_goes_to_the_log()
    {
        _scope.World.Destroy(_manager.GameObject);
        _scope.Step();

        // The static call must cope with the manager being gone: the text ends up as an Info line
        // and nothing is thrown.
        NotificationManager.EnqueueMessage(new NotificationMessage("nobody listens", 1f), true);

        Assert.Contains("nobody listens", _scope.Lines(LogLevel.Info));
    }
}
