namespace Engine;

/// <summary>The pointer's look the interface asks the window for.</summary>
public enum CursorShape
{
    /// <summary>The ordinary arrow.</summary>
    Arrow,
    /// <summary>A hand: what is under the pointer can be pressed.</summary>
    Hand,
    /// <summary>A text cursor: over a field that takes typing.</summary>
    Text,
    /// <summary>An open hand: what is under the pointer can be dragged.</summary>
    Grab,
    /// <summary>A closed hand: something is being dragged or panned.</summary>
    Grabbing,
}

// The cursor the elements under the pointer ask for; the host shows it.
public sealed partial class UISystem
{
    /// <summary>The pointer's look asked for now; the host applies it after each frame. Arrow unless an element asks otherwise.</summary>
    public CursorShape RequestedCursor { get; set; } = CursorShape.Arrow;
}
