using Engine;

namespace App;

/// <summary>
/// The settings every card of one template shares (see <see cref="DocumentInfoDisplay"/>): the texts of
/// the delete question and of the reasons of a failed download, and the icon of each state. One object
/// for all the cards of a list, so a card of a catalogue of thousands carries one reference for them.
/// </summary>
public sealed class DocumentCardTexts
{
    public LocalizedText? header;
    public LocalizedText? header2;
    public LocalizedText? body;
    public LocalizedText? body2;
    public LocalizedText? damagedText;
    public LocalizedText? notEnoughSpaceText;
    public LocalizedText? diskFullText;
    public LocalizedText? stalledText;
    public LocalizedText? tooLargeText;
    public LocalizedText? unreachableText;
    public LocalizedText? serverBusyText;
    public LocalizedText? heldText;
    public LocalizedText? cancelledText;
    public LocalizedText? unfinishedText;
    public Sprite?[] stateSprites = [];
    public Color[] stateColors = [];
}
