namespace Engine;

// What the interface does when the display under the window changes.
public sealed partial class UISystem
{
    /// <summary>
    /// The display's scale changed (see <see cref="ApplicationInfo.DisplayScale"/>), the window having
    /// moved to another display, say: every canvas is fitted again and laid out anew in the next frame.
    /// </summary>
    public void DisplayScaleChanged() => Changes.EverythingChanged();
}
