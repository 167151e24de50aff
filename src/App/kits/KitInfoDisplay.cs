using Engine;

namespace App;

/// <summary>One card of the kit list: the kit's name and picture; the whole card is its button.</summary>
public class KitInfoDisplay : Component
{
    public Button? button;
    public Text? _kitName;
    public Image? _kitGraphics;
    public Image? _kitIcon;

    /// <summary>Shown in the picture's place while the card has no picture (optional).</summary>
    public GameObject? _picturePlaceholder;

    /// <summary>
    /// How the card tells that its kit's documents are shown beside the list (optional): marks that
    /// appear on it (a bar at its edge, the chevron on a solid disc).
    /// </summary>
    public GameObject?[] _openMarks = [];

    /// <summary>Whether the card shows as the open kit's.</summary>
    public bool ShownAsOpen { get; private set; }

    /// <summary>The kit this card shows; set right after the card is made.</summary>
    public KitInfo? kitInfo;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(button, nameof(button));
        OrvUtils.CheckAssign(_kitName, nameof(_kitName));
        OrvUtils.CheckAssign(_kitGraphics, nameof(_kitGraphics));
        OrvUtils.CheckAssign(_kitIcon, nameof(_kitIcon));
    }

    public void Display()
    {
        if (kitInfo == null) return;
        if (_kitName != null) _kitName.Content = kitInfo.Name;
        if (_kitGraphics != null)
        {
            _kitGraphics.Sprite = kitInfo.Graphics;
            // Until the picture arrives the frame shows its quiet colour and the picture mark.
            _kitGraphics.Color = kitInfo.Graphics != null ? Color.White : Color.Clear;
            _picturePlaceholder?.SetActive(kitInfo.Graphics == null);
        }
    }

    /// <summary>Marks the card as the open kit's, or takes the mark away.</summary>
    public void ShowAsOpen(bool inOpen)
    {
        if (ShownAsOpen == inOpen) return;
        ShownAsOpen = inOpen;
        foreach (GameObject? mark in _openMarks) mark?.SetActive(inOpen);
    }

    /// <summary>The picture belongs to this card alone; a rebuild fetches a new one.</summary>
    protected override void OnDestroy()
    {
        kitInfo?.Graphics?.Release();
    }
}
