namespace Updraft.Engine;

/// <summary>
/// How a surface is drawn: a colour, the name of a shader ("lit" or "unlit") and named float and
/// colour properties the shader may read. Shared between renderers like every asset; use
/// <see cref="Clone"/> for a per-object variant.
/// </summary>
public sealed class Material : Asset
{
    public const string Lit = "lit";
    public const string Unlit = "unlit";
    /// <summary>Float property of the lit shader: 0 … 1 of the light that reaches a surface's shaded side through it (sails, leaves).</summary>
    public const string Translucency = "_Translucency";
    /// <summary>
    /// Float property of the lit shader: a soft light from the viewer of this strength (0 … 1) where the
    /// directional light is weaker, so a figure seen from its shaded side keeps its colours.
    /// </summary>
    public const string FillLight = "_FillLight";

    /// <summary>Main colour; an alpha below 1 draws the surface blended after the opaque ones.</summary>
    public Color color = Color.White;
    /// <summary>Shader name: "lit" (directional light and ambient) or "unlit" (flat colour).</summary>
    public string shader = Lit;

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material() { }

    public Material(Color color, string shader = Lit, string name = "")
    {
        this.color = color;
        this.shader = shader;
        this.name = name;
    }

    /// <summary>Bumped when a named property changes.</summary>
    public int Version { get; private set; }

    public bool IsTransparent => color.a < 0.999f;

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Sets a named colour; "_Color" is the main <see cref="color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") { color = value; return; }
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name, Color fallback = default) =>
        name == "_Color" ? color : _colors.TryGetValue(name, out var c) ? c : fallback;

    public bool HasColor(string name) => name == "_Color" || _colors.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public Material Clone()
    {
        var m = new Material(color, shader, name);
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }
}
