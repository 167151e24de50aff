namespace Engine;

// The UI part of the world: one UI system per world, stepped and drawn by the frame.
public sealed partial class World
{
    UISystem? _ui;

    /// <summary>The canvases, the event system and the text measurer of this world.</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    /// <summary>The event system that turns this world's input into pointer events.</summary>
    public EventSystem EventSystem => UI.EventSystem;

    partial void DispatchPointerEvents() => _ui?.ProcessFrame();

    partial void DrawWidgets(IRenderer renderer) => _ui?.Draw(renderer);

    partial void AfterFrame() => _ui?.RefreshTints();
}
