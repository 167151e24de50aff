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

    /// <summary>The reader screen, built switched off and stepped once; with <paramref name="inPageKeys"/> also its page keys (without a back key).</summary>
    public ReaderScreen.Parts BuildReader(bool inPageKeys = false)
    {
        var reader = BuildSwitchedOff(holder =>
        {
            var parts = ReaderScreen.Build(holder);
            if (inPageKeys)
            {
                var keys = parts.Panel.GameObject.AddComponent<ReaderPageKeys>();
                keys._viewer = parts.Viewer;
                keys._panel = parts.Panel;
                keys._slider = parts.Slider;
            }
            return parts;
        });
        Step();
        return reader;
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
