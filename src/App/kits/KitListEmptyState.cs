using Engine;

namespace App;

/// <summary>
/// Shows its element while the kit list has no cards and no notice of its own: after a refresh that
/// found no kits at all (a first launch without a connection), so the list never stands empty.
/// </summary>
public class KitListEmptyState : Component
{
    public GameObject? _content;
    public GameObject? _element;
    public GameObject? _unRefreshedWarning;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_content, nameof(_content));
        OrvUtils.CheckAssign(_element, nameof(_element));
    }

    protected override void LateUpdate()
    {
        if (_content == null || _element == null) return;
        bool anyCard = false;
        foreach (GameObject child in _content.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<KitInfoDisplay>() != null)
            {
                anyCard = true;
                break;
            }
        }
        bool show = !anyCard && (_unRefreshedWarning == null || !_unRefreshedWarning.ActiveSelf);
        if (_element.ActiveSelf != show) _element.SetActive(show);
    }
}
