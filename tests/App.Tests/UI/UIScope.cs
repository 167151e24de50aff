using System.Numerics;
using App;
using Engine;

namespace App.Tests.UI;

/// <summary>
/// A fresh headless world with the app's process-wide classes pointed at it and reset (the popup,
/// notification and loading managers, the language), plus helpers to build panels, step real time
/// and click widgets through the input. Disposing resets them again.
/// </summary>
internal sealed class UIScope : IDisposable
{
    public const float FRAME = 1f / 60f;

    public UIScope()
    {
        Host = new HeadlessHost();
        ResetStatics();
        Platform.Use(Host.Services);
        Canvas = UIBuilder.CreateCanvas(World, "TestCanvas", 0);
        Canvas.SetActive(true);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log => Host.Log;

    /// <summary>A canvas at the reference resolution for test elements.</summary>
    public GameObject Canvas { get; }

    public IReadOnlyList<string> Lines(LogLevel inLevel) => Log.TextsOf(inLevel);

    /// <summary>Steps one frame of the standard length.</summary>
    public void Step(float inSeconds = FRAME) => Host.Step(inSeconds);

    /// <summary>Steps frames until at least the given seconds of real time have passed.</summary>
    public void StepSeconds(float inSeconds) => Host.StepSeconds(inSeconds, FRAME);

    /// <summary>A panel object (input group, fade states, fade driver, panel) under the parent, built switched off then switched on.</summary>
    public T MakePanel<T>(string inName, GameObject? inParent = null) where T : UIPanel, new()
    {
        var g = UIBuilder.Stretched(inParent ?? Canvas, inName);
        g.SetActive(false);
        UIBuilder.AddFill(g, Theme.Surface, inCatchesHits: true);
        var panel = UIBuilder.AddPanel<T>(g);
        g.SetActive(true);
        return panel;
    }

    public UIPanel MakePanel(string inName, GameObject? inParent = null) => MakePanel<UIPanel>(inName, inParent);

    /// <summary>An element with fade states and a fade driver.</summary>
    public ObjectAnimator MakeFaded(string inName, GameObject? inParent = null)
    {
        var g = UIBuilder.Placed(inParent ?? Canvas, inName, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        g.SetActive(false);
        var fader = UIBuilder.AddFade(g);
        g.SetActive(true);
        return fader;
    }

    /// <summary>Presses and releases the left mouse button over the element's centre, over two frames.</summary>
    public void Click(GameObject inTarget)
    {
        var centre = inTarget.RectTransform.WorldRect.Center;
        var down = new InputState { MousePosition = centre };
        down.MouseButtons[0] = true;
        Host.Feed(down);
        Step();
        Host.Feed(new InputState { MousePosition = centre });
        Step();
    }

    public static string? StateOf(Component inElement) => inElement.GetComponent<Animator>()?.CurrentStateName;

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }

    static void ResetStatics()
    {
        LanguageData.ResetForTests();
        LocalizedTexts.ResetForTests();
        PopupManager.ResetForTests();
        NotificationManager.ResetForTests();
        LoadingManager.ResetForTests();
    }
}
