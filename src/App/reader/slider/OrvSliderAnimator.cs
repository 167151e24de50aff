using System.Numerics;
using Engine;

namespace App;

/// <summary>Grows the page slider's fill bar smoothly to the current page: horizontal scale 0 on the first page, 1 on the last.</summary>
public class OrvSliderAnimator : Component
{
    /// <summary>The bar whose horizontal scale shows progress; it grows from the track's left end.</summary>
    public RectTransform? _fakeFill;

    /// <summary>Speed factor of the fill animation.</summary>
    public float _lerpSpeed = 1f;

    OrvSlider? _orvSlider;
    float _fakeFillOriginalYScale;

    protected override void Awake()
    {
        _orvSlider = GetComponent<OrvSlider>();
        OrvUtils.CheckAssign(_fakeFill, nameof(_fakeFill));
    }

    protected override void Start()
    {
        if (_orvSlider != null)
        {
            _orvSlider.OnSetupFinished += LerpProgress;
            _orvSlider.OnPageNumberChanged += LerpProgress;
        }
        _fakeFillOriginalYScale = _fakeFill?.LocalScale.Y ?? 1f;
    }

    protected override void OnDestroy()
    {
        if (_orvSlider != null) _orvSlider.OnPageNumberChanged -= LerpProgress;
    }

    public void LerpProgress()
    {
        if (_orvSlider != null) GoToPage(_orvSlider.CurrentPage);
    }

    /// <summary>Starts the fill's move to the page, interrupting a move under way.</summary>
    public void GoToPage(int inPageNumber)
    {
        StopAllRoutines();
        if (_fakeFill == null || !GameObject.ActiveInHierarchy) return;
        StartRoutine(OrvUtils.LerpScale(_fakeFill, GetTargetScale(inPageNumber), _lerpSpeed));
    }

    public Vector2 GetTargetScale(int inPageNumber) =>
        new(_orvSlider?.GetPagePercentage(inPageNumber) ?? 0f, _fakeFillOriginalYScale);
}
