using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The app's shared helpers: routines that spread work over frames (this file), text, array, check
/// and widget helpers (the other parts).
/// </summary>
public static partial class OrvUtils
{
    /// <summary>Real-time pause in seconds after each character of <see cref="AnimateSentence"/>.</summary>
    public static readonly float SENTENCE_ANIMATION_TICKRATE = 0.025f;

    /// <summary><see cref="LerpPosition"/> ends once the distance to the target is not greater than this (UI units).</summary>
    public static readonly float LERP_POSITION_THRESHOLD = 5.0f;

    /// <summary>
    /// <see cref="LerpScale"/> ends once the x-scale difference to the target is not greater than this,
    /// a thousandth of a full fill. It is not 0: an easing by a fraction of the rest may never reach
    /// its target exactly in floating point, and would then run on for ever.
    /// </summary>
    public static readonly float LERP_SCALE_THRESHOLD = 0.001f;

    /// <summary>Scratch colour reused by <see cref="SetAlpha"/>.</summary>
    public static Color TEMP_COLOR = Color.White;

    /// <summary>Runs <paramref name="inAction"/> once after <paramref name="inDelay"/> seconds of real time
    /// (<paramref name="inIgnoreTimeScale"/>) or of scaled game time.</summary>
    public static IEnumerator DelayedAction(Action inAction, float inDelay, bool inIgnoreTimeScale)
    {
        if (inIgnoreTimeScale) yield return new WaitForSecondsRealtime(inDelay);
        else yield return new WaitForSeconds(inDelay);
        inAction();
    }

    /// <summary>
    /// The worker-thread bridge: starts one dedicated thread (<see cref="WorkerThread"/>) that runs
    /// <paramref name="inAsyncAction"/>, asks once a frame whether it is still alive, and runs
    /// <paramref name="inCompletionAction"/> on the frame loop in the frame its end is first seen (inside
    /// the start call if it has already ended by the first check). A failure escaping the work is logged
    /// as an error and ends only the worker thread; the completion then runs as for any other end.
    /// </summary>
    public static IEnumerator AsyncOperation(Action inAsyncAction, Action? inCompletionAction) =>
        AsyncOperation(inAsyncAction, inCompletionAction, null);

    /// <summary>The bridge with a hook run right after the thread starts, before the first liveness check.</summary>
    internal static IEnumerator AsyncOperation(Action inAsyncAction, Action? inCompletionAction, Action<Thread>? inAfterStart)
    {
        var worker = WorkerThread.Start("worker", inAsyncAction);
        inAfterStart?.Invoke(worker);
        while (worker.IsAlive) yield return null;
        // Everything the worker wrote is visible from here on.
        Interlocked.MemoryBarrier();
        inCompletionAction?.Invoke();
    }

    /// <summary>
    /// Eases the element's anchored position towards the target by the fraction (real frame time ×
    /// speed) each frame, until it is within <see cref="LERP_POSITION_THRESHOLD"/> of it; the element
    /// is not snapped onto the target.
    /// </summary>
    public static IEnumerator LerpPosition(RectTransform inRectTransform, Vector2 inTargetPosition, float inSpeed)
    {
        while (Vector2.Distance(inRectTransform.AnchoredPosition, inTargetPosition) > LERP_POSITION_THRESHOLD)
        {
            float f = Math.Clamp(inRectTransform.Time.UnscaledDeltaTime * inSpeed, 0f, 1f);
            var p = inRectTransform.AnchoredPosition;
            inRectTransform.AnchoredPosition = p + (inTargetPosition - p) * f;
            yield return null;
        }
    }

    /// <summary>
    /// Eases the element's x and y scale towards the target by the fraction (real frame time × speed)
    /// each frame, until the x scale is within <see cref="LERP_SCALE_THRESHOLD"/> of the target's x
    /// (only x is tested). A step that brings it that close sets the target's scale and ends; an
    /// element already that close is left as it is.
    /// </summary>
    public static IEnumerator LerpScale(RectTransform inRectTransform, Vector2 inTargetScale, float inSpeed)
    {
        while (Math.Abs(inRectTransform.LocalScale.X - inTargetScale.X) > LERP_SCALE_THRESHOLD)
        {
            float f = Math.Clamp(inRectTransform.Time.UnscaledDeltaTime * inSpeed, 0f, 1f);
            var s = inRectTransform.LocalScale;
            var eased = new Vector3(s.X + (inTargetScale.X - s.X) * f, s.Y + (inTargetScale.Y - s.Y) * f, s.Z);
            if (Math.Abs(eased.X - inTargetScale.X) <= LERP_SCALE_THRESHOLD)
            {
                inRectTransform.LocalScale = new Vector3(inTargetScale.X, inTargetScale.Y, s.Z);
                yield break;
            }
            inRectTransform.LocalScale = eased;
            yield return null;
        }
    }
}
