namespace Engine;

/// <summary>
/// Something that has a natural size for layout: its minimum, preferred and flexible (share of spare
/// room) sizes. A negative value means "no opinion". Widths are asked before heights, so a height may
/// depend on the width the element was given.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>When several elements on one object have an opinion, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sizes or places rectangles: first all widths, then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A layout controller that sizes its own rectangle; it runs before the controllers of its children.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>What a component's type is to the layout (see <see cref="ILayoutElement"/>, <see cref="ILayoutController"/>, <see cref="ILayoutSelfController"/>).</summary>
[Flags]
enum LayoutRole : byte
{
    Element = 1,
    Controller = 2,
    SelfController = 4,
}
