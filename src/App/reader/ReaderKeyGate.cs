using Engine;

namespace App;

/// <summary>When the reader's keys act: its panel is open on a document, no field is being typed in, and (with a back key) one of the reader's own layers is in front.</summary>
public static class ReaderKeyGate
{
    /// <param name="inFront">The layers that count as the reader being in front (its panel and its own layers); nulls are skipped.</param>
    public static bool Acts(World inWorld, PDFViewer? inViewer, UIPanel? inPanel, BackKeyHandler? inBackKey, IReadOnlyList<object?> inFront)
    {
        if (inViewer == null || inPanel == null || !inPanel.Opened || inViewer.CurrentDocument == null) return false;
        // Keys typed into a field (the page number) are the field's.
        if (inWorld.EventSystem.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return false;
        if (inBackKey == null) return true;
        object? front = inBackKey.TopmostOpen;
        if (front == null) return false;
        for (int i = 0; i < inFront.Count; i++)
            if (inFront[i] != null && ReferenceEquals(inFront[i], front)) return true;
        return false;
    }
}
