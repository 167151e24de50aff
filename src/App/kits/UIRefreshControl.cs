using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Pull-to-refresh on the kit list: a pull released past the threshold (or the launch, or a change
/// of language) runs a full catalogue refresh — kits, then documents when the database answered,
/// then a half-second pause — while the list is held pulled down with the loading indicator in view.
/// </summary>
public class UIRefreshControl : Component
{
    public const string CONNECTION_FAILED = "Unable to connect to the server. Please try again later.";

    /// <summary>Seconds of real time the control keeps its refreshing look after the last step.</summary>
    public const float END_DELAY = 0.5f;

    // Settings.
    public ScrollRect? m_ScrollRect;
    public float m_PullDistanceRequiredRefresh = 150f;
    public RefreshControlEvent m_OnRefresh = new();
    public GameObject? m_LoadingDots;
    public Text? pullText;
    public Image? refreshImage;
    public Sprite? refreshSprite;
    public Sprite? pullUpSprite;
    public LocalizedText? pullToRefresh;
    public LocalizedText? releaseToRefresh;
    public DocumentUISpawner? _docUISpawner;
    public KitSpawner? _kitSpawner;

    // State.
    float m_InitialPosition;
    Vector2 m_PositionStop;
    float m_Progress;
    bool m_IsPulled;
    bool m_IsRefreshing;
    IScrollable? m_ScrollView;
    Action? _onLanguageChanged;

    // Refreshes started on this control, and the newest of them whose chain has completed. The kit list
    // and the document list drop the earlier request when asked again, so a refresh overtaken by a newer
    // one would never see its own chain complete; it completes with the newer one instead.
    int _refreshesStarted;
    int _newestCompletedRefresh;

    /// <summary>Raised at the end of every refresh.</summary>
    public static event Action? OnRefreshComplete;

    internal static void ResetForTests() => OnRefreshComplete = null;

    public float Progress => m_Progress;
    public bool IsRefreshing => m_IsRefreshing;
    public bool IsPulled => m_IsPulled;

    public RefreshControlEvent OnRefresh
    {
        get => m_OnRefresh;
        set => m_OnRefresh = value;
    }

    bool Dragging => m_ScrollView != null && m_ScrollView.Dragging;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(m_ScrollRect, nameof(m_ScrollRect));
        OrvUtils.CheckAssign(m_LoadingDots, nameof(m_LoadingDots));
        OrvUtils.CheckAssign(pullText, nameof(pullText));
        OrvUtils.CheckAssign(refreshImage, nameof(refreshImage));
        OrvUtils.CheckAssign(_docUISpawner, nameof(_docUISpawner));
        OrvUtils.CheckAssign(_kitSpawner, nameof(_kitSpawner));
    }

    protected override void Start()
    {
        m_InitialPosition = GetContentAnchoredPosition();
        float x = m_ScrollRect?.Content?.AnchoredPosition.X ?? 0f;
        m_PositionStop = new Vector2(x, m_InitialPosition - m_PullDistanceRequiredRefresh);
        m_ScrollView = m_ScrollRect?.GameObject.GetComponent<IScrollable>();
        m_ScrollRect?.OnValueChanged.AddListener(OnScroll);
        _onLanguageChanged = RefreshOnAppLaunch;
        LanguageData.OnLanguageChanged += _onLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChanged != null) LanguageData.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
        m_ScrollRect?.OnValueChanged.RemoveListener(OnScroll);
    }

    protected override void LateUpdate()
    {
        // Holds the list pulled down, with the indicator in view, whatever the elastic return would do.
        if (m_IsPulled && m_IsRefreshing && m_ScrollRect?.Content != null)
            m_ScrollRect.Content.AnchoredPosition = m_PositionStop;
    }

    public void OnScroll(Vector2 inNormalizedPosition)
    {
        float pulled = m_InitialPosition - GetContentAnchoredPosition();
        if (pulled < 0f) return;
        OnPull(pulled);
    }

    public void OnPull(float inDistance)
    {
        if (m_IsRefreshing && MathF.Abs(inDistance) < 1f) m_IsRefreshing = false;

        if (m_IsPulled && Dragging)
        {
            bool past = inDistance / m_PullDistanceRequiredRefresh >= 1f;
            SetHint(past ? releaseToRefresh : pullToRefresh, past ? refreshSprite : pullUpSprite);
            return;
        }

        m_Progress = inDistance / m_PullDistanceRequiredRefresh;
        if (m_Progress < 1f) return;

        if (Dragging)
        {
            m_IsPulled = true;
            ToggleRefresh();
        }

        if (m_IsPulled && !Dragging)
        {
            m_IsRefreshing = true;
            m_OnRefresh.Invoke();
            ToggleRefresh();
            m_LoadingDots?.SetActive(true);
        }

        m_Progress = 0f;
    }

    public void ToggleRefresh()
    {
        if (!m_IsPulled)
        {
            ShowHint(true);
        }
        else if (Dragging)
        {
            SetHint(releaseToRefresh, refreshSprite);
        }
        else
        {
            SetHint(pullToRefresh, pullUpSprite);
            ShowHint(false);
        }
    }

    public void StartRefresh()
    {
        StartRoutine(RefreshAll());
    }

    public void RefreshOnAppLaunch()
    {
        m_IsPulled = true;
        m_IsRefreshing = true;
        ToggleRefresh();
        m_LoadingDots?.SetActive(true);
        StartRoutine(RefreshAll());
    }

    public IEnumerator RefreshAll()
    {
        bool refreshComplete = false;
        int refresh = ++_refreshesStarted;

        void Complete()
        {
            refreshComplete = true;
            _newestCompletedRefresh = Math.Max(_newestCompletedRefresh, refresh);
        }

        void DocumentsDone()
        {
            if (!DBConnectionManager.ConnectionEstablished) Log.Warning(CONNECTION_FAILED);
            Complete();
        }

        void KitsDone()
        {
            if (DBConnectionManager.ConnectionEstablished && _docUISpawner != null)
            {
                _docUISpawner.RefreshDocuments(DocumentsDone);
            }
            else
            {
                if (!DBConnectionManager.ConnectionEstablished) Log.Warning(CONNECTION_FAILED);
                Complete();
            }
        }

        if (_kitSpawner != null) _kitSpawner.RefreshKits(KitsDone);
        else KitsDone();

        while (!refreshComplete && _newestCompletedRefresh < refresh) yield return null;
        StartRoutine(OrvUtils.DelayedAction(EndRefreshing, END_DELAY, true));
    }

    public void EndRefreshing()
    {
        m_IsPulled = false;
        m_IsRefreshing = false;
        m_LoadingDots?.SetActive(false);
        ToggleRefresh();
        OnRefreshComplete?.Invoke();
    }

    public float GetContentAnchoredPosition() => m_ScrollRect?.Content?.AnchoredPosition.Y ?? 0f;

    void SetHint(LocalizedText? inText, Sprite? inSprite)
    {
        if (pullText != null && inText != null) pullText.Content = inText.GetLocalizedString();
        if (refreshImage != null) refreshImage.Sprite = inSprite;
    }

    void ShowHint(bool inShow)
    {
        pullText?.GameObject.SetActive(inShow);
        refreshImage?.GameObject.SetActive(inShow);
    }
}
