namespace App;

/// <summary>A scroll view that tells whether the user is dragging it right now.</summary>
public interface IScrollable
{
    bool Dragging { get; }
}
