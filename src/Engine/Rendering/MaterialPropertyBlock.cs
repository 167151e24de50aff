namespace Engine;

/// <summary>
/// Named colour overrides for one renderer: they change how that renderer draws its shared material
/// without making a copy of the material. Read a renderer's overrides into a block with
/// <see cref="Renderer.GetPropertyBlock"/>, change them, and hand them back with
/// <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock : IFreshOnCopy
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>True when the block overrides nothing.</summary>
    public bool IsEmpty => _colors.Count == 0;

    /// <summary>The names of the overridden properties.</summary>
    public IReadOnlyCollection<string> Names => _colors.Keys;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The overridden colour; transparent black when the block does not override it.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color color) => _colors[name] = color;

    public void Clear() => _colors.Clear();

    /// <summary>A template copy gets its own overrides, equal to the original's.</summary>
    object IFreshOnCopy.FreshCopy()
    {
        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        _colors.Clear();
        foreach (var (name, color) in other._colors) _colors[name] = color;
    }
}
