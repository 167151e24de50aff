using Engine;

namespace App;

/// <summary>The title and description shown on the loading layer, in upper case; a missing text is hidden.</summary>
public class LoadingManagerInfoSetter : Component
{
    public Text? _titleText;
    public Text? _descriptionText;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_titleText, nameof(_titleText));
        OrvUtils.CheckAssign(_descriptionText, nameof(_descriptionText));
    }

    public void SetInfo(string? inTitle, string? inDescription)
    {
        SetText(_titleText, inTitle);
        SetText(_descriptionText, inDescription);
    }

    /// <summary>Shows the widget with the string in upper case (an empty string too), or hides it for none.</summary>
    public void SetText(Text? inText, string? inString)
    {
        if (inText == null) return;
        inText.GameObject.SetActive(inString != null);
        if (inString != null) inText.Content = inString.ToUpperInvariant();
    }
}
