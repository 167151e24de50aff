using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The kit list: refreshes the kit catalogue on a worker thread when the refresh control asks, rebuilds
/// one card per cached kit, fetches each card's picture, and shows the first-launch or not-yet-refreshed
/// notice and the no-connection warning.
/// </summary>
public class KitSpawner : Component
{
    /// <summary>The colour the notice's image takes when the app has never fetched its kits.</summary>
    public static readonly Color FIRST_LAUNCH_COLOR = new(0f, 0f, 1f, 1f);

    public GameObject? _content;
    public GameObject? _kitTemplate;
    public UIAnimatorSequence? _uiAnimatorSequence;
    public DocumentUISpawner? documentUISpawner;
    public GameObject?[] _ignoreRefresh = [];
    public GameObject? _noConnectionWarning;
    public Image? _unRefreshedWarning;
    public LocalizedTextDisplay? _unRefreshedHeader;
    public LocalizedTextDisplay? _unRefreshedBody;
    public LocalizedText? firstLaunchHeader;
    public LocalizedText? firstLaunchBody;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_content, nameof(_content));
        OrvUtils.CheckAssign(_kitTemplate, nameof(_kitTemplate));
        OrvUtils.CheckAssign(_uiAnimatorSequence, nameof(_uiAnimatorSequence));
        OrvUtils.CheckAssign(documentUISpawner, nameof(documentUISpawner));
    }

    protected override void Start() => CheckForFirstLaunch();

    public void CheckForFirstLaunch()
    {
        bool exists = File.Exists(Platform.DataPath + Constants.JSON_KITINFO);
        Log.Info(exists ? "True" : "False");
        if (exists) return;
        if (_unRefreshedHeader != null && firstLaunchHeader != null) _unRefreshedHeader._localizedText = firstLaunchHeader;
        if (_unRefreshedBody != null && firstLaunchBody != null) _unRefreshedBody._localizedText = firstLaunchBody;
        if (_unRefreshedWarning != null) _unRefreshedWarning.Color = FIRST_LAUNCH_COLOR;
    }

    public void RefreshKits(Action? OnRefreshed)
    {
        ClearCards();
        StopAllRoutines();
        StartRoutine(RefreshKitsRoutine(() =>
        {
            _unRefreshedWarning?.GameObject.SetActive(false);
            _uiAnimatorSequence?.ClearObjects();
            SpawnKits();
            OnRefreshed?.Invoke();
            _noConnectionWarning?.SetActive(!DBConnectionManager.ConnectionEstablished);
            CacheWriteNotice.ShowIfFailed();
        }));
    }

    /// <summary>The kit query and the cache write on one worker thread, polled once a frame.</summary>
    public IEnumerator RefreshKitsRoutine(Action inCompletionAction)
    {
        return OrvUtils.AsyncOperation(DBConnectionManager.RefreshKitCache, inCompletionAction);
    }

    public void SpawnKits()
    {
        List<KitInfo>? kits = DBConnectionManager.DownloadedKitInfos;
        if (kits == null || _content == null || _kitTemplate == null) return;
        // Pictures of kits that left the catalogue, or whose address changed, are no longer kept.
        KitPictureCache.KeepOnly(kits.Select(k => k.Image_URL));
        foreach (KitInfo kit in kits)
        {
            GameObject card = World.Instantiate(_kitTemplate, _content);
            card.SetActive(true);
            card.SetAsLastSibling();
            var display = card.GetComponent<KitInfoDisplay>();
            if (display == null) return;
            display.kitInfo = kit;
            display.Display();
            KitInfo cardKit = kit;
            display.button?.OnClick.AddListener(() => documentUISpawner?.ShowKit(cardKit));
            StartRoutine(kit.DownloadImage(display.Display));
            _uiAnimatorSequence?.AddObjectToAnimate(card);
        }
        documentUISpawner?.FollowKits(kits);
    }

    public bool SupposedToBeIgnored(GameObject inTransformToCheck)
    {
        foreach (GameObject? kept in _ignoreRefresh)
        {
            if (ReferenceEquals(kept, inTransformToCheck)) return true;
        }
        return false;
    }

    public void ClearCards()
    {
        if (_content == null) return;
        foreach (GameObject child in _content.Children.ToArray())
        {
            if (!SupposedToBeIgnored(child)) World.Destroy(child);
        }
    }
}
