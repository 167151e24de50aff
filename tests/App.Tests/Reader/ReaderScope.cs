using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>The reader's tests' world: the shared scope plus building switched off, drags and touches.</summary>
sealed class ReaderScope : AppWorldScope
{
    public ReaderScope(string? inDataPath = null)
        : base(inDataPath)
    {
    }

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
}
