using Engine;

namespace App;

/// <summary>A two-state button that shows its state through the "ToggleOn" and "ToggleOff" states.</summary>
public class CustomToggle : Component
{
    Button? _button;
    Animator? _animator;

    public bool IsOn { get; private set; }

    public event Action? OnToggledOn;
    public event Action? OnToggledOff;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _animator = GetComponent<Animator>();
    }

    protected override void Start()
    {
        _button?.OnClick.AddListener(Toggle);
    }

    public void Toggle() => SetState(!IsOn);

    public void SetState(bool inIsOn)
    {
        IsOn = inIsOn;
        _animator ??= GetComponent<Animator>();
        _animator?.Play(inIsOn ? OrvUIConstants.ANIMATOR_TOGGLEON : OrvUIConstants.ANIMATOR_TOGGLEOFF);
        HandleEvents(inIsOn);
    }

    /// <summary>Raises the event of the state; on every call, also when the state did not change.</summary>
    public void HandleEvents(bool inIsOn)
    {
        if (inIsOn) OnToggledOn?.Invoke();
        else OnToggledOff?.Invoke();
    }
}
