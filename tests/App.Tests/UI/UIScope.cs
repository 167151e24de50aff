using System.Numerics;
using App;
using Engine;

namespace App.Tests.UI;

/// <summary>The interface tests' world: the shared scope plus panels and faded elements built switched off.</summary>
internal sealed class UIScope : AppWorldScope
{
    /// <summary>A panel object (input group, fade states, fade driver, panel) under the parent, built switched off then switched on.</summary>
    public T MakePanel<T>(string inName, GameObject? inParent = null) where T : UIPanel, new()
    {
        var g = UIBuilder.Stretched(inParent ?? Canvas, inName);
        g.SetActive(false);
        UIBuilder.AddFill(g, Theme.Surface, inCatchesHits: true);
        var panel = UIBuilder.AddPanel<T>(g);
        g.SetActive(true);
        return panel;
    }

    public UIPanel MakePanel(string inName, GameObject? inParent = null) => MakePanel<UIPanel>(inName, inParent);

    /// <summary>An element with fade states and a fade driver.</summary>
    public ObjectAnimator MakeFaded(string inName, GameObject? inParent = null)
    {
        var g = UIBuilder.Placed(inParent ?? Canvas, inName, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        g.SetActive(false);
        var fader = UIBuilder.AddFade(g);
        g.SetActive(true);
        return fader;
    }

    public static string? StateOf(Component inElement) => inElement.GetComponent<Animator>()?.CurrentStateName;
}
