using Engine;

namespace App;

/// <summary>
/// The fade driver of an animated element: plays the "FadeIn" and "FadeOut" states of the animation
/// component on the same object, blended over <see cref="CROSS_FADE_DURATION"/> seconds or at once.
/// </summary>
public class ObjectAnimator : Component
{
    /// <summary>Length of the blend into a requested state, in seconds.</summary>
    public const float CROSS_FADE_DURATION = 0.25f;

    /// <summary>Blend into the requested state instead of switching at once.</summary>
    public bool _crossFadeAnimation = true;

    Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
    }

    public void FadeIn() => EnableUI(true);

    public void FadeOut() => EnableUI(false);

    /// <summary>Fades the element in or out; nothing while it is not active in the scene.</summary>
    public void EnableUI(bool inIsEnabled)
    {
        if (!GameObject.ActiveInHierarchy) return;
        PlayAnimation(inIsEnabled ? OrvUIConstants.ANIMATOR_FADEIN : OrvUIConstants.ANIMATOR_FADEOUT);
    }

    public void PlayAnimation(string inAnimationName)
    {
        // Found late as well, so the order in which a scene adds the two components does not matter.
        _animator ??= GetComponent<Animator>();
        if (_animator == null)
        {
            Log.Warning($"{GameObject.Name} has no animation states to play \"{inAnimationName}\"");
            return;
        }
        if (_crossFadeAnimation) _animator.CrossFade(inAnimationName, CROSS_FADE_DURATION);
        else _animator.Play(inAnimationName);
    }
}
