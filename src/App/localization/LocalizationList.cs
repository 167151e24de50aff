using System.Collections.ObjectModel;

namespace App;

/// <summary>
/// The entries of a text asset. Every change to it (an entry added, replaced or removed) is told to
/// the localized displays, which then show the new text within the frame; between changes they have
/// nothing to look at.
/// </summary>
public sealed class LocalizationList : Collection<Localization>
{
    public LocalizationList()
    {
    }

    public LocalizationList(IEnumerable<Localization> inLocalizations) : base(new List<Localization>(inLocalizations))
    {
    }

    protected override void InsertItem(int index, Localization item)
    {
        base.InsertItem(index, item);
        LocalizedTextDisplay.TextsChanged();
    }

    protected override void SetItem(int index, Localization item)
    {
        base.SetItem(index, item);
        LocalizedTextDisplay.TextsChanged();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        LocalizedTextDisplay.TextsChanged();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        LocalizedTextDisplay.TextsChanged();
    }
}
