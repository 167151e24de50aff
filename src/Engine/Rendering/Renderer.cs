namespace Engine;

/// <summary>
/// Gives an object a material to be drawn with, plus the object's own property overrides on top of
/// that shared material. The colour the object shows for a property is its override when it has one,
/// else the material's.
/// </summary>
public sealed class Renderer : Component
{
    readonly MaterialPropertyBlock _overrides = new();

    /// <summary>The material, shared with other renderers that use the same instance.</summary>
    public Material SharedMaterial { get; set; } = new();

    /// <summary>True when this renderer overrides any property of its material.</summary>
    public bool HasPropertyBlock => !_overrides.IsEmpty;

    /// <summary>Fills <paramref name="block"/> with this renderer's current overrides (replacing its content).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_overrides);
    }

    /// <summary>Makes a copy of <paramref name="block"/> this renderer's overrides; null removes them all.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _overrides.Clear();
        else _overrides.CopyFrom(block);
    }

    /// <summary>The colour this renderer shows for the property: its override, else the material's.</summary>
    public Color GetDrawnColor(string name) =>
        _overrides.HasColor(name) ? _overrides.GetColor(name) : SharedMaterial.GetColor(name);
}
