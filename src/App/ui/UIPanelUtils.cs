namespace App;

/// <summary>Closing and showing panels of a set.</summary>
public static class UIPanelUtils
{
    /// <summary>Closes every panel in order except <paramref name="inException"/>.</summary>
    public static void DisableAllPanels(UIPanel[] inPanelArray, UIPanel? inException)
    {
        foreach (var panel in inPanelArray)
        {
            if (panel != inException) panel.Close();
        }
    }

    /// <summary>Closes all the other panels first, then opens <paramref name="inPanel"/>.</summary>
    public static void ShowThisAsOnlyPanel(UIPanel inPanel, UIPanel[] inPanelArray)
    {
        DisableAllPanels(inPanelArray, inPanel);
        inPanel.Open();
    }
}
