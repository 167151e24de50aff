using Engine;

namespace App;

/// <summary>
/// What a document card shows, as one subtree made from a template: its background, texts, icon,
/// buttons and overlays. A card (<see cref="DocumentInfoDisplay"/>) makes its look only when it comes
/// near the visible part of its list and may let it go again far from it; the card keeps what the look
/// shows, so a look made again shows the same.
/// </summary>
public class DocumentCardLook : Component
{
    public Text? documentName;
    public Text? documentDescription;
    public Image? background;
    public Button? downloadButton;
    public Button? readButton;
    public GameObject? downloadedButtons;
    public Button? surveyButton;
    public Button? deleteButton;
    public Button? reDownloadButton;
    public Image? progressOverlay;
    public Text? status;
    public Text? progress;
    public Slider? progressBar;
    public Image? corruptedOverlay;
    public Button? retryButton;
    public Button? cancelButton;
    public Button? damagedDeleteButton;
    public Text? failureMessage;
    public Image? stateIcon;
}
