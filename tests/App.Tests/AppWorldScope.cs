using System.Numerics;
using App;
using Engine;

namespace App.Tests;

/// <summary>
/// The shared scope (<see cref="AppTestScope"/>) with a canvas at the reference resolution for test
/// elements, and helpers that click through the engine's input.
/// </summary>
abstract class AppWorldScope : AppTestScope
{
    protected AppWorldScope(string? inDataPath = null)
        : base(inDataPath: inDataPath)
    {
        Canvas = UIBuilder.CreateCanvas(World, "TestCanvas", 0);
        // Without the app's limit on the scale, so that at the reference size a unit is a pixel.
        Canvas.GetComponent<CanvasScaler>()!.MaxScaleFactor = 0f;
        Canvas.SetActive(true);
    }

    /// <summary>A canvas at the reference resolution for test elements.</summary>
    public GameObject Canvas { get; }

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
}
