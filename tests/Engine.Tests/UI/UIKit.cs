using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees and drives the pointer for the UI tests.</summary>
sealed class UIKit : IDisposable
{
    public UIKit(float screenWidth = 540, float screenHeight = 960)
    {
        Host = new HeadlessHost(screenSize: new Vector2(screenWidth, screenHeight));
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameObject Canvas { get; }

    /// <summary>An element centred on a point of its parent (UI units from the parent's centre).</summary>
    public GameObject Element(string name, Vector2 centre, Vector2 size, GameObject? parent = null)
    {
        var g = World.CreateObject(name, parent ?? Canvas);
        g.RectTransform.AnchoredPosition = centre;
        g.RectTransform.SizeDelta = size;
        return g;
    }

    public Image ImageElement(string name, Vector2 centre, Vector2 size, GameObject? parent = null) =>
        Element(name, centre, size, parent).AddComponent<Image>();

    public (Button button, List<string> clicks) ButtonElement(string name, Vector2 centre, Vector2 size, GameObject? parent = null, List<string>? clicks = null)
    {
        var g = Element(name, centre, size, parent);
        g.AddComponent<Image>();
        var b = g.AddComponent<Button>();
        clicks ??= new List<string>();
        var log = clicks;
        b.OnClick.AddListener(() => log.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// A 600 x 800 masked view at the canvas's centre over a column <paramref name="contentHeight"/> high whose
    /// top is at the view's top; it scrolls vertically only.
    /// </summary>
    public (ScrollRect scroll, RectTransform content) ScrollColumn(float contentHeight, MovementType movement)
    {
        var view = ImageElement("view", Vector2.Zero, new Vector2(600, 800)).GameObject;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = World.CreateObject("content", view).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content);
    }

    /// <summary>The screen point (pixels, y up) of an element's centre.</summary>
    public static Vector2 CentreOf(GameObject g) => g.RectTransform.WorldRect.Center;

    // Pointer: one finger (id 0) or the mouse, one frame per call.
    public void Touch(Vector2 at) => Frame(new InputState { Touches = { new TouchPoint(0, at) } });
    public void Lift() => Frame(new InputState());

    public void MouseDown(Vector2 at) => Frame(new InputState { MousePosition = at, MouseButtons = [true, false, false] });
    public void MouseUp(Vector2 at) => Frame(new InputState { MousePosition = at });
    public void Wheel(Vector2 at, float notches) => Frame(new InputState { MousePosition = at, ScrollDelta = new Vector2(0, notches), WheelAxis = notches });

    /// <summary>Presses, moves in steps to <paramref name="to"/>, and (optionally) lifts the finger.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Touch(from);
        for (int i = 1; i <= steps; i++) Touch(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Lift();
    }

    public void Tap(Vector2 at)
    {
        Touch(at);
        Lift();
    }

    public void Frame(InputState state, float seconds = 1f / 60f)
    {
        Host.Feed(state);
        Host.Step(seconds);
    }

    public void Step(int frames = 1, float seconds = 1f / 60f) => Host.StepFrames(frames, seconds);

    public RecordingRenderer Draw() => Host.Draw();

    public void Dispose() => Host.Dispose();
}
