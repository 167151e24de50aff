using System.Collections;
using Engine;

namespace App;

public static partial class OrvUtils
{
    /// <summary>
    /// Fades the active elements in (or out) one after another: the first at once, each next one
    /// <paramref name="inSpawnDelay"/> seconds of real time later. Missing and inactive elements are
    /// skipped without a wait; an active element without a fade driver is not faded but still waited
    /// for. <paramref name="inOnFinishedFading"/> runs one delay after the last fade started, or at
    /// once when no element is active.
    /// </summary>
    public static IEnumerator FadeObjectsOneByOne(GameObject?[] inObjects, bool inFadeIn, float inSpawnDelay, Action? inOnFinishedFading)
    {
        foreach (var element in inObjects)
        {
            if (element == null || element.IsDestroyed || !element.ActiveInHierarchy) continue;
            var animator = element.GetComponent<ObjectAnimator>();
            if (animator != null)
            {
                if (inFadeIn) animator.FadeIn();
                else animator.FadeOut();
            }
            yield return new WaitForSecondsRealtime(inSpawnDelay);
        }
        inOnFinishedFading?.Invoke();
    }
}
