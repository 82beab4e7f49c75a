namespace Redline.Platform.Effects;

/// <summary>A shared surface description with named colour properties ("_Color", "_EmissionColor").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        _colors["_Color"] = color;
        _colors["_EmissionColor"] = Color.Black;
    }

    public string Name { get; }
    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Glossiness = 0.2f;
    /// <summary>Unlit materials ignore the sun (sky, lamps, emissive signs).</summary>
    public bool Unlit;
    public bool Transparent;

    public Color color { get => _colors["_Color"]; set => _colors["_Color"] = value; }
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.Black;
    public bool HasProperty(string property) => _colors.ContainsKey(property);
}
