using System.Numerics;
using App;
using Engine;

namespace App.Tests;

/// <summary>
/// A fresh headless world (1080 x 1920, the reference size) with the app's process-wide classes pointed
/// at it and reset, a canvas at the reference resolution for test elements, and helpers that step the
/// frame loop and click through the engine's input. Disposing resets the process-wide classes again.
/// </summary>
internal abstract class AppWorldScope : IDisposable
{
    public const float FRAME = 1f / 60f;

    protected AppWorldScope()
    {
        Host = new HeadlessHost();
        ResetAllStatics();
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

    public void StepFrames(int inFrames) => Host.StepFrames(inFrames, FRAME);

    /// <summary>Steps frames until at least the given seconds of real time have passed.</summary>
    public void StepSeconds(float inSeconds) => Host.StepSeconds(inSeconds, FRAME);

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

    /// <summary>Presses and releases the left mouse button over the element's centre, over two frames.</summary>
    public void Click(GameObject inTarget) => ClickAt(inTarget.RectTransform.WorldRect.Center);

    public void Click(Component inTarget) => Click(inTarget.GameObject);

    public void Dispose()
    {
        ResetAllStatics();
        Host.Dispose();
    }

    void ResetAllStatics()
    {
        LanguageData.ResetForTests();
        LocalizedTexts.ResetForTests();
        ResetStatics();
    }

    /// <summary>Resets the process-wide classes the scope's tests touch beyond the languages and texts.</summary>
    protected abstract void ResetStatics();
}
