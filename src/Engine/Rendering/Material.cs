namespace Engine;

/// <summary>
/// A set of named colour properties shared by the renderers that use it; "_Color" is the main colour.
/// Changing a material changes every renderer drawing with it; per-renderer changes go through a
/// <see cref="MaterialPropertyBlock"/> instead.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main colour property.</summary>
    public const string MAIN_COLOR = "_Color";

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "material") : this(name, Color.White) { }

    public Material(string name, Color mainColor)
    {
        Name = name;
        _colors[MAIN_COLOR] = mainColor;
    }

    public string Name { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(MAIN_COLOR);
        set => SetColor(MAIN_COLOR, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    /// <summary>The named colour; transparent black when the material has no such property.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color color) => _colors[name] = color;
}
