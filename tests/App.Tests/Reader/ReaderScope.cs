using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// A fresh headless world (1080 x 1920, the reference size) with the app's process-wide classes pointed
/// at it and reset, a canvas at the reference resolution, and helpers that drive the frame loop with
/// mouse, touches and the wheel through the engine's input.
/// </summary>
internal sealed class ReaderScope : IDisposable
{
    public const float FRAME = 1f / 60f;

    public ReaderScope()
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
    public GameObject Canvas { get; }

    public IReadOnlyList<string> Lines(LogLevel inLevel) => Log.TextsOf(inLevel);

    public void Step(float inSeconds = FRAME) => Host.Step(inSeconds);

    public void StepFrames(int inFrames) => Host.StepFrames(inFrames, FRAME);

    public void StepSeconds(float inSeconds) => Host.StepSeconds(inSeconds, FRAME);

    /// <summary>Builds under a switched-off holder and switches it on, as scene descriptions do.</summary>
    public T BuildSwitchedOff<T>(Func<GameObject, T> inBuild)
    {
        var holder = UIBuilder.Stretched(Canvas, "Holder");
        holder.SetActive(false);
        var result = inBuild(holder);
        holder.SetActive(true);
        return result;
    }

    // Input ----------------------------------------------------------------------------------------

    /// <summary>Moves the mouse (button held or not) for the next frame and steps it.</summary>
    public void Mouse(Vector2 inPosition, bool inHeld, float inWheelAxis = 0f, float inScroll = 0f)
    {
        var state = new InputState { MousePosition = inPosition, WheelAxis = inWheelAxis, ScrollDelta = new Vector2(0f, inScroll) };
        state.MouseButtons[0] = inHeld;
        Host.Feed(state);
        Step();
    }

    /// <summary>Presses and releases the left mouse button at a point, over two frames.</summary>
    public void ClickAt(Vector2 inPosition)
    {
        Mouse(inPosition, true);
        Mouse(inPosition, false);
    }

    public void Click(GameObject inTarget) => ClickAt(inTarget.RectTransform.WorldRect.Center);

    public void Click(Component inTarget) => Click(inTarget.GameObject);

    /// <summary>Drags with the mouse from one point to another in even steps, then releases.</summary>
    public void MouseDrag(Vector2 inFrom, Vector2 inTo, int inSteps = 10)
    {
        Mouse(inFrom, true);
        for (int i = 1; i <= inSteps; i++) Mouse(Vector2.Lerp(inFrom, inTo, i / (float)inSteps), true);
        Mouse(inTo, false);
    }

    /// <summary>Puts the given fingers (id, position) on the screen for the next frame and steps it; the others are lifted.</summary>
    public void Touches(params (int Id, Vector2 Position)[] inFingers)
    {
        var state = new InputState();
        foreach (var (id, position) in inFingers) state.Touches.Add(new TouchPoint(id, position));
        Host.Feed(state);
        Step();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }

    static void ResetStatics()
    {
        LanguageData.ResetForTests();
        LocalizedTexts.ResetForTests();
        ColorPicker.ResetForTests();
        WebView.ResetForTests();
        DeploymentSettings.ResetForTests();
    }
}
