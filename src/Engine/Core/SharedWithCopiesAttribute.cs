namespace Engine;

/// <summary>
/// Marks a component's field whose value a template copy shares with its original as it stands
/// (an array of settings no copy changes, say), where a copy would otherwise get an array or list
/// of its own. A list of thousands of copies then makes no copy of it per item.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedWithCopiesAttribute : Attribute;

/// <summary>
/// Marks a component's field of run-time state (made by the component as it runs, such as the controls
/// it built) that a template copy starts without: the copy's field is null.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LeftOutOfCopiesAttribute : Attribute;
