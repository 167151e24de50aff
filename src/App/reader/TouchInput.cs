using Engine;

namespace App;

/// <summary>The fingers that are on the screen this frame: a finger reported once more as lifted does not count.</summary>
static class TouchInput
{
    public static int ActiveCount(Input inInput)
    {
        int n = 0;
        for (int i = 0; i < inInput.TouchCount; i++)
            if (IsDown(inInput.GetTouch(i))) n++;
        return n;
    }

    /// <summary>The first two fingers on the screen; call only when there are at least two.</summary>
    public static (Touch First, Touch Second) FirstTwo(Input inInput)
    {
        Touch? first = null;
        for (int i = 0; i < inInput.TouchCount; i++)
        {
            var t = inInput.GetTouch(i);
            if (!IsDown(t)) continue;
            if (first == null) first = t;
            else return (first.Value, t);
        }
        throw new InvalidOperationException("Fewer than two fingers are on the screen.");
    }

    static bool IsDown(Touch inTouch) => inTouch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
}
