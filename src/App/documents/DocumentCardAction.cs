namespace App;

/// <summary>What a button of a document card asks for.</summary>
public enum DocumentCardAction
{
    Download,
    Read,
    Survey,
    Delete,
    Retry,
    ReDownload,
    Cancel,
    DamagedDelete,
}

/// <summary>
/// Answers the buttons of document cards (the list panel does). One answerer serves every card: a card
/// of a long list keeps a reference to it instead of a listener per button, and its look's buttons
/// hand it the card and the action.
/// </summary>
public interface IDocumentCardActions
{
    void OnCardAction(DocumentInfoDisplay inCard, DocumentCardAction inAction);
}
