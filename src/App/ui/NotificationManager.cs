using Engine;

namespace App;

/// <summary>
/// Shows queued bar notifications one at a time, in the order queued. Each message gets a bar copied
/// from the template under the container, kept switched off until its turn; the next bar starts in
/// the first frame after the current one has been dismissed, so their fades overlap.
/// </summary>
public class NotificationManager : Component
{
    static NotificationManager? _instance;

    public GameObject? _container;
    public GameObject? _barMessageTemplate;

    NotificationMessageDisplay? _currentBarMessageDiplay;
    readonly Queue<GameObject> _barMessageObjects = new();
    readonly Queue<NotificationMessageDisplay?> _notificationMessageDisplays = new();

    static NotificationManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The bar shown now, or none.</summary>
    public NotificationMessageDisplay? CurrentDisplay => _currentBarMessageDiplay;

    /// <summary>How many bars wait for their turn.</summary>
    public int PendingCount => _barMessageObjects.Count;

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
        else if (Instance != this) World.Destroy(GameObject);
        OrvUtils.CheckAssign(_container, nameof(_container));
        OrvUtils.CheckAssign(_barMessageTemplate, nameof(_barMessageTemplate));
    }

    /// <summary>Queues one bar for the message. Without a manager the text goes to the log instead.</summary>
    public static void EnqueueMessage(NotificationMessage inNewMessage, bool inAnimate)
    {
        var manager = Instance;
        if (manager == null || manager._barMessageTemplate == null || manager._barMessageTemplate.IsDestroyed)
        {
            Platform.Log.Info(inNewMessage.Text);
            return;
        }
        var bar = manager.World.Instantiate(manager._barMessageTemplate, manager._container);
        bar.SetActive(false);
        var display = bar.GetComponent<NotificationMessageDisplay>();
        if (display != null)
        {
            display.Message = inNewMessage;
            display.UseAnimation = inAnimate;
        }
        manager._barMessageObjects.Enqueue(bar);
        manager._notificationMessageDisplays.Enqueue(display);
    }

    protected override void Update()
    {
        if (!NextBarMessageIsNull() && CurrentBarMessageDismissed()) DisplayNextMessage();
    }

    public void DisplayNextMessage()
    {
        var bar = _barMessageObjects.Dequeue();
        var display = _notificationMessageDisplays.Dequeue();
        // A bar destroyed while it waited (with its container, say) is passed over.
        if (bar.IsDestroyed || !display.IsAlive()) return;
        bar.SetActive(true);
        display!.Display();
        _currentBarMessageDiplay = display;
    }

    /// <summary>True when no bar is shown or the shown one has been dismissed.</summary>
    public bool CurrentBarMessageDismissed() => !_currentBarMessageDiplay.IsAlive() || _currentBarMessageDiplay!.Dismissed;

    public bool NextBarMessageIsNull() => _barMessageObjects.Count == 0;

    /// <summary>Back to the start state (no manager), for tests.</summary>
    internal static void ResetForTests() => _instance = null;
}
