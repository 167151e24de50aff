using Engine;

namespace App;

/// <summary>Fades a list of elements in or out one after another, or all at once.</summary>
public class UIAnimatorSequence : Component
{
    /// <summary>When set, its direct children are added to the list before the first frame.</summary>
    public GameObject? _animateAllChildren;

    public List<GameObject?> _objectsToAnimate = new();

    protected override void Start()
    {
        if (_animateAllChildren == null) return;
        foreach (var child in _animateAllChildren.Children) _objectsToAnimate.Add(child);
    }

    public void FadeAllIn() => Fade(true);

    public void FadeAllOut() => Fade(false);

    public void FadeAllInImmediate() => FadeImmediate(true);

    public void FadeAllOutImmediate() => FadeImmediate(false);

    /// <summary>Stops a sequential fade still running, then starts a new one over the list as it is now.</summary>
    public void Fade(bool inFadeIn)
    {
        StopAllRoutines();
        StartRoutine(OrvUtils.FadeObjectsOneByOne(_objectsToAnimate.ToArray(), inFadeIn, OrvUIConstants.SEQUENTIAL_FADE_DELAY, null));
    }

    public void FadeImmediate(bool inFadeIn)
    {
        StopAllRoutines();
        foreach (var element in _objectsToAnimate)
        {
            if (element == null || element.IsDestroyed) continue;
            var animator = element.GetComponent<ObjectAnimator>();
            if (animator == null) continue;
            if (inFadeIn) animator.FadeIn();
            else animator.FadeOut();
        }
    }

    public void AddObjectToAnimate(GameObject inObject) => _objectsToAnimate.Add(inObject);

    public void ClearObjects() => _objectsToAnimate.Clear();
}
