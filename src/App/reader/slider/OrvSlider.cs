using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The model of the page slider: a table of one slider value per page, the page nearest to the slider's
/// value, and the events that tell the knobs and the fill about set-up and page changes. The slider's
/// value is not snapped to a page; only <see cref="CurrentPage"/> follows the nearest one.
/// </summary>
public class OrvSlider : Component
{
    /// <summary>Number of pages; at least 2.</summary>
    public int _numOfPages = 2;

    /// <summary>The slider's rectangle; its width is the track length.</summary>
    public RectTransform? _rectTransform;

    readonly List<float> _pagePercentages = new();
    float _percentage;
    float _sliderLength;

    /// <summary>The slider widget on the same object, found when the component is created.</summary>
    public Slider? Slider { get; private set; }

    /// <summary>The page nearest to the slider's value, 0-based.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Fired after <see cref="CurrentPage"/> changes.</summary>
    public event Action? OnPageNumberChanged;

    /// <summary>Fired once, when the page table has been built.</summary>
    public event Action? OnSetupFinished;

    public int NumOfPages => _numOfPages;

    /// <summary>A copy of the page table: the slider value of each page.</summary>
    public float[] PagePercentages => _pagePercentages.ToArray();

    /// <summary>Slider-value step between two neighbouring pages.</summary>
    public float Percentage => _percentage;

    /// <summary>The track length taken at set-up.</summary>
    public float SliderLength => _sliderLength;

    protected override void Awake()
    {
        Slider = GetComponent<Slider>();
        OrvUtils.CheckAssign(_rectTransform, nameof(_rectTransform));
    }

    protected override void Start()
    {
        if (HaveError()) return;
        Slider!.OnValueChanged.AddListener(_ => CheckForNewPage());
        CalculatePercentage();
        _sliderLength = _rectTransform?.Size.X ?? 0f;
        OnSetupFinished?.Invoke();
    }

    /// <summary>Validates the settings; the first failing check logs its error and decides.</summary>
    public bool HaveError()
    {
        if (_numOfPages <= 1)
        {
            Log.Error("Number of pages cannot be <= 1!");
            return true;
        }
        if (Slider == null)
        {
            // Without the widget there is no value to follow.
            Log.Error(nameof(Slider) + " is not assigned!");
            return true;
        }
        if (Slider.MinValue != 0f)
        {
            Log.Error("Slider's min value must be 0!");
            return true;
        }
        return false;
    }

    /// <summary>Appends the slider value of every page to the table: max ÷ (pages − 1) apart, from 0.</summary>
    public void CalculatePercentage()
    {
        float max = Slider?.MaxValue ?? 1f;
        _percentage = max / (_numOfPages - 1);
        for (int i = 0; i < _numOfPages; i++) _pagePercentages.Add(_percentage * i);
    }

    /// <summary>The page's place on the slider as a fraction, 0 for the first page and 1 for the last.</summary>
    public float GetPagePercentage(int inPageNumber) => _pagePercentages[inPageNumber] / MaxValue;

    /// <summary>The page's horizontal position on the track relative to the track's centre.</summary>
    public Vector2 GetPagePosition(int inPageNumber)
    {
        float x = _sliderLength * (_pagePercentages[inPageNumber] / MaxValue) - _sliderLength * 0.5f;
        return new Vector2(x, 0f);
    }

    /// <summary>The page whose table value is nearest; a tie goes to the lower page, an empty table gives 0.</summary>
    public int GetClosestPage(float inSliderValue)
    {
        float bestDistance = float.PositiveInfinity;
        int bestPage = 0;
        for (int i = 0; i < _pagePercentages.Count; i++)
        {
            float d = Math.Abs(inSliderValue - _pagePercentages[i]);
            if (d < bestDistance)
            {
                bestPage = i;
                bestDistance = d;
            }
        }
        return bestPage;
    }

    /// <summary>Follows the slider's value to the nearest page, announcing a change.</summary>
    public void CheckForNewPage()
    {
        if (Slider == null) return;
        int page = GetClosestPage(Slider.Value);
        if (page == CurrentPage) return;
        CurrentPage = page;
        OnPageNumberChanged?.Invoke();
    }

    float MaxValue => Slider?.MaxValue ?? 1f;
}
