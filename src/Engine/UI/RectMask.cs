namespace Engine;

/// <summary>
/// Clips everything below this element to its rectangle when drawn, and stops pointer hits on
/// children outside it (scroll content that is scrolled out of view cannot be touched).
/// </summary>
public sealed class RectMask : Component
{
}
