namespace Engine;

/// <summary>
/// A renderer's shading values by property name: floats, colours and the main texture's offset. The sprite renderer
/// multiplies its tint by the "_Color" colour when one is set; other values are read by the components that animate
/// them (glow pulses, scrolling offsets). A material has exactly the properties given to it at construction or set
/// since; asking for one it lacks is answered with false, never a throw.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string name = "";
    public Vector2 mainTextureOffset;

    public Material(string name = "", params string[] floatProperties)
    {
        this.name = name;
        foreach (var p in floatProperties) _floats[p] = 0f;
    }

    /// <summary>A copy with its own values (a renderer's instance of a shared material).</summary>
    public Material(Material source)
    {
        name = source.name;
        mainTextureOffset = source.mainTextureOffset;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public bool HasFloat(string property) => _floats.ContainsKey(property);
    public bool HasColor(string property) => _colors.ContainsKey(property);
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value) => _floats[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;
    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>The "_Color" colour (white when unset).</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }
}
