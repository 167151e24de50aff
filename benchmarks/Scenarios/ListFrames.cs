using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>Frames of an open document list as a user meets them: the pointer over the cards, the wheel turning it down and back up.</summary>
internal sealed class ListFrames
{
    readonly DocumentListScenario _scenario;
    readonly NullRenderer _renderer = new();
    int _frame;

    public ListFrames(DocumentListScenario inScenario)
    {
        _scenario = inScenario;
        for (int i = 0; i < 30; i++) Frame();
    }

    public void Frame()
    {
        int f = _frame++;
        // A second and a half down the list, as long back up.
        float wheel = f / 180 % 2 == 0 ? -0.1f : 0.1f;
        var screen = _scenario.World.ScreenSize;
        _scenario.Host.Feed(new InputState { MousePosition = screen * new Vector2(0.5f, 0.45f), ScrollDelta = new Vector2(0, wheel) });
        _scenario.World.Step(DocumentListScenario.FRAME);
        _scenario.World.Draw(_renderer);
    }
}
