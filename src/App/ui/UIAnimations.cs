using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The authored animation states of the interface. "FadeIn" and "FadeOut" hold the shown and hidden
/// looks of an element (opacity, and a slight grow of its card so it settles into place); the fade
/// driver blends between them over 0.25 s. "ToggleOn" and "ToggleOff" slide a switch's knob and tint
/// its track; a toggle switches between them at once.
/// </summary>
public static class UIAnimations
{
    /// <summary>Scale of a card while hidden: it grows to full size as it fades in.</summary>
    public const float HIDDEN_CARD_SCALE = 0.94f;

    /// <summary>Scale of a notification bar while hidden.</summary>
    public const float HIDDEN_BAR_SCALE = 0.9f;

    /// <summary>
    /// Adds the fade states to an element that starts hidden. <paramref name="inScaledChild"/> names a
    /// child (a path of child names) that also grows from <paramref name="inHiddenScale"/> as it fades in;
    /// none scales the element itself.
    /// </summary>
    public static Animator AddFadeStates(Animator inAnimator, string? inScaledChild = null, float inHiddenScale = HIDDEN_CARD_SCALE, bool inStartShown = false)
    {
        string path = inScaledChild ?? "";
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEIN).Alpha(1f).Scale(1f, path));
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEOUT).Alpha(0f).Scale(inHiddenScale, path));
        inAnimator.DefaultState = inStartShown ? OrvUIConstants.ANIMATOR_FADEIN : OrvUIConstants.ANIMATOR_FADEOUT;
        return inAnimator;
    }

    /// <summary>Fade states over opacity only (full-screen layers, where a scale would show the edges).</summary>
    public static Animator AddOpacityFadeStates(Animator inAnimator, bool inStartShown = false)
    {
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEIN).Alpha(1f));
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEOUT).Alpha(0f));
        inAnimator.DefaultState = inStartShown ? OrvUIConstants.ANIMATOR_FADEIN : OrvUIConstants.ANIMATOR_FADEOUT;
        return inAnimator;
    }

    /// <summary>
    /// Adds the toggle states to a switch whose own graphic is the track and whose child
    /// <paramref name="inKnob"/> is the knob, moved <paramref name="inKnobTravel"/> units either side of the centre.
    /// </summary>
    public static Animator AddToggleStates(Animator inAnimator, string inKnob, float inKnobTravel)
    {
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_TOGGLEOFF)
            .Color(Theme.SurfaceMuted)
            .AnchoredPosition(new Vector2(-inKnobTravel, 0f), inKnob)
            .Scale(0.92f, inKnob));
        inAnimator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_TOGGLEON)
            .Color(Theme.Accent)
            .AnchoredPosition(new Vector2(inKnobTravel, 0f), inKnob)
            .Scale(1f, inKnob));
        inAnimator.DefaultState = OrvUIConstants.ANIMATOR_TOGGLEOFF;
        return inAnimator;
    }
}
