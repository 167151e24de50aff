namespace App;

/// <summary>
/// What a document card shows, in one plain record the card's operations write (see
/// <see cref="DocumentInfoDisplay"/>): which buttons and overlays are shown, whether Read answers, the
/// status and progress lines with the bar, the reason of a failure, the warning of a copy that could
/// not be opened and the state icon. Whatever look the card is lent shows it (see
/// <see cref="DocumentCardLook.Show"/>); a part left null shows as the card's template has it. The
/// reading place is not kept here: the look's line reads it from the kept places of the card's document.
/// </summary>
public record struct DocumentCardState
{
    public bool? DownloadShown;
    public bool? ReadEnabled;
    public bool? DownloadedShown;
    public bool? ReDownloadShown;
    public bool? CorruptedShown;
    public bool? ProgressShown;
    public bool? CancelShown;
    public string? Status;
    public string? Progress;
    public float? Bar;
    public string? Failure;

    /// <summary>What shows in place of the description for a copy that could not be opened; null: the description.</summary>
    public string? Refusal;

    /// <summary>The state whose icon shows (by state value); null: the template's icon.</summary>
    public int? Icon;
}
