/*
 * Covers panels and the helpers that act on groups of them: opening and closing, the fade, input
 * blocking, showing one panel alone, the initializer, the sequencer and the forwarding of panel
 * events. Tests make panels through the scope, subscribe with Record, act, and compare one list of
 * event names, so the order of events across panels is checked along with their number. Fades and
 * components that act on their first frame need a step of the world before their effect can be
 * read, while a panel's state and events change inside the call itself.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.UI;

[Collection("App statics")]
public sealed class PanelTests : IDisposable
{
    readonly UIScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Subscribes to the given panels and returns the list that fills as they raise events. Events
    /// raised before this call are missing from it, so call it after any setup that opens panels
    /// and before the action under test.
    /// </summary>
    List<string> Record(params UIPanel[] inPanels)
    {
        var events = new List<string>();
        foreach (var panel in inPanels)
        {
            var name = panel.GameObject.Name;
            panel.OnPanelOpened += () => events.Add(name + " opened");
            panel.OnPanelClosed += () => events.Add(name + " closed");
        }
        return events;
    }

    [Fact]
    public void Open_acts_only_on_a_change_while_force_open_always_fades_and_raises()
    {
        var panel = _scope.MakePanel("P");
        var events = Record(panel);
        var animator = panel.GetComponent<Animator>()!;
        _scope.Step();
        // A new panel rests in the closed fade state even though it was never closed.
        Assert.Equal("FadeOut", animator.CurrentStateName);

        panel.Open();
        Assert.True(panel.Opened);
        Assert.Equal("FadeIn", animator.CurrentStateName);
        // Half a second outlasts the quarter-second fade, so any blending seen afterwards comes
        // from a new call.
        _scope.StepSeconds(0.5f);
        Assert.False(animator.IsBlending);

        panel.Open();
        Assert.False(animator.IsBlending);
        Assert.Equal(["P opened"], events);

        panel.ForceOpen();
        Assert.True(animator.IsBlending);
        Assert.Equal(["P opened", "P opened"], events);

        panel.Close();
        // The repeated close must add no second event, in contrast to ForceOpen above.
        panel.Close();
        Assert.False(panel.Opened);
        Assert.Equal("FadeOut", animator.CurrentStateName);
        Assert.Equal(["P opened", "P opened", "P closed"], events);

        panel.Toggle();
        panel.Toggle();
        Assert.Equal(["P opened", "P opened", "P closed", "P opened", "P closed"], events);
    }

    [Fact]
    public void The_fade_blends_opacity_over_a_quarter_second_of_real_time_even_with_game_time_stopped()
    {
        var panel = _scope.MakePanel("P");
        var group = panel.GetComponent<CanvasGroup>()!;
        _scope.Step();
        Assert.Equal(0f, group.Alpha);
        _scope.World.Time.TimeScale = 0f;

        panel.Open();
        // Half of the 0.25 s fade should give an opacity near 0.5; the range allows for frame
        // steps. Another 0.14 s makes 0.265 s, just past the end.
        _scope.StepSeconds(0.125f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        _scope.StepSeconds(0.14f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fresh_panel_ignores_input_until_opened()
    {
        var panel = _scope.MakePanel("P");
        var buttonObject = UIBuilder.Placed(panel.GameObject, "Button", new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        UIBuilder.AddFill(buttonObject, Theme.Accent, inCatchesHits: true);
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);

        // The panel was never opened, so its input group must keep the click from the button
        // although the button itself has a fill that catches hits.
        _scope.Click(buttonObject);
        Assert.Equal(0, clicks);

        panel.Open();
        _scope.Click(buttonObject);
        Assert.Equal(1, clicks);

        panel.Close();
        _scope.Click(buttonObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_panel_on_an_inactive_object_changes_state_and_raises_but_plays_no_fade()
    {
        var holder = UIBuilder.Stretched(_scope.Canvas, "Holder");
        var panel = _scope.MakePanel("P", holder);
        _scope.Step();
        var events = Record(panel);
        // The parent is switched off, not the panel, so the panel's own active flag stays set
        // while it is inactive in the hierarchy.
        holder.SetActive(false);

        panel.Open();

        Assert.True(panel.Opened);
        Assert.True(panel.GetComponent<CanvasGroup>()!.Interactable);
        Assert.Equal(["P opened"], events);
        // Opened is true while the animator still stands in its closed state: state and visuals
        // part ways here.
        Assert.Equal("FadeOut", UIScope.StateOf(panel));
    }

    (UIPanel a, UIPanel b, UIPanel c) ThreePanelsWithAAndCOpen()
    {
        var a = _scope.MakePanel("A");
        var b = _scope.MakePanel("B");
        var c = _scope.MakePanel("C");
        // B stays closed. Callers record only after this returns, so these two openings do not
        // appear in their lists.
        a.Open();
        c.Open();
        return (a, b, c);
    }

    [Fact]
    public void Open_this_UI_panel_only_walks_the_panels_in_order()
    {
        var (a, b, c) = ThreePanelsWithAAndCOpen();
        var helper = _scope.Canvas.AddComponent<UIPanelHelper>();
        helper._uiPanels = [a, b, c];
        var events = Record(a, b, c);

        helper.OpenThisUIPanelOnly(b);

        // B opens between the two closings because the helper goes through its array once, opening
        // or closing each entry as it comes. Compare ShowThisAsOnlyPanel, which gives A, C, then
        // B.
        Assert.Equal(["A closed", "B opened", "C closed"], events);
        // Only B is still open, so closing all of them adds a single event.
        helper.CloseAllUIPanels();
        Assert.Equal(["A closed", "B opened", "C closed", "B closed"], events);
    }

    [Fact]
    public void Show_this_as_only_panel_closes_the_others_first()
    {
        var (a, b, c) = ThreePanelsWithAAndCOpen();
        var events = Record(a, b, c);

        UIPanelUtils.ShowThisAsOnlyPanel(b, [a, b, c]);

        Assert.Equal(["A closed", "C closed", "B opened"], events);
        Assert.Equal([false, true, false], new[] { a.Opened, b.Opened, c.Opened });
    }

    [Fact]
    public void The_initializer_opens_active_panels_and_warns_about_inactive_ones()
    {
        var a = _scope.MakePanel("A");
        var hidden = _scope.MakePanel("Hidden");
        // Switched off before the step in which the initializer does its work, so it meets an
        // inactive panel.
        hidden.GameObject.SetActive(false);
        var initializer = _scope.Canvas.AddComponent<UIPanelInitializer>();
        initializer._panels = [a, hidden];

        _scope.Step();

        Assert.True(a.Opened);
        Assert.False(hidden.Opened);
        Assert.Contains("Hidden is inactive, can't be initialized", _scope.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Builds a sequencer whose two announcements go into the same list as the panels' events,
    /// which lets a test see whether an announcement comes before or after a panel change. Call it
    /// before stepping, as the first panel is opened by the next step.
    /// </summary>
    UIPanelSequencer Sequencer(List<string> inEvents, params UIPanel[] inPanels)
    {
        var sequencer = _scope.Canvas.AddComponent<UIPanelSequencer>();
        sequencer._uiPanels = inPanels;
        sequencer._onSecondLastPanel.AddListener(() => inEvents.Add("second last"));
        sequencer._onLastPanel.AddListener(() => inEvents.Add("last"));
        return sequencer;
    }

    [Fact]
    public void The_sequencer_over_three_panels_announces_the_last_two_and_then_stays()
    {
        var p0 = _scope.MakePanel("P0");
        var p1 = _scope.MakePanel("P1");
        var p2 = _scope.MakePanel("P2");
        var events = Record(p0, p1, p2);
        var sequencer = Sequencer(events, p0, p1, p2);
        _scope.Step();
        Assert.Equal(["P0 opened"], events);
        events.Clear();

        sequencer.DisplayNextPanel();
        Assert.Equal(["P0 closed", "P1 opened"], events);
        events.Clear();

        sequencer.DisplayNextPanel();
        // The second-last announcement comes before the change, while P1, the second of three, is
        // still current.
        Assert.Equal(["second last", "P1 closed", "P2 opened"], events);
        Assert.True(sequencer.IsCurrentPanelLastPanel());
        events.Clear();

        sequencer.DisplayNextPanel();
        sequencer.DisplayNextPanel();
        // On the last panel a call changes no panel but raises both announcements again, so
        // listeners must cope with repeated calls.
        Assert.Equal(["second last", "last", "second last", "last"], events);
        Assert.Same(p2, sequencer.GetCurrentPanel());
        Assert.True(p2.Opened);
    }

    [Fact]
    public void The_sequencer_over_one_panel_runs_both_events_on_every_call()
    {
        var only = _scope.MakePanel("Only");
        var events = Record(only);
        var sequencer = Sequencer(events, only);
        // Must be set before the step; otherwise the sequencer would open the panel at its start.
        sequencer._startEnabled = false;
        _scope.Step();
        Assert.False(only.Opened);

        sequencer.DisplayNextPanel();
        sequencer.DisplayNextPanel();

        // No opened event appears: with a single panel the first is also the last, so the calls
        // only announce and never open it.
        Assert.Equal(["second last", "last", "second last", "last"], events);
    }

    [Fact]
    public void Scene_events_forward_the_panels_events_until_destroyed()
    {
        var panel = _scope.MakePanel("P");
        var events = panel.GameObject.AddComponent<UIPanelSceneEvents>();
        var seen = new List<string>();
        events._onOpened.AddListener(() => seen.Add("opened"));
        events._onClosed.AddListener(() => seen.Add("closed"));
        _scope.Step();

        panel.Open();
        panel.Close();
        Assert.Equal(["opened", "closed"], seen);

        // Destroys the forwarding component alone. The panel lives on and is closed, so the next
        // Open is a real change that would be forwarded if the subscription remained.
        _scope.World.Destroy(events);
        _scope.Step();
        panel.Open();
        Assert.Equal(["opened", "closed"], seen);
    }
}
