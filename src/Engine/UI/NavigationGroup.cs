namespace Engine;

/// <summary>
/// Marks an element whose controls form one list or grid for the arrow keys, like the controls of a
/// scroll view's content or of a layout group: an arrow moves the focus to the nearest control of the
/// group in its direction (see <see cref="FocusNavigator"/>).
/// </summary>
public sealed class NavigationGroup : Component
{
}
