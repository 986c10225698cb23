namespace Quarnel.Engine;

/// <summary>How a material combines with what is already drawn.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// Surface settings a renderer draws with: a colour, a texture and named properties. The lit
/// shader honours <c>_OverlayColor</c>/<c>_OverlayDensity</c> (a colour blended over the lit
/// result, 0..1) and <c>_TexOffsetX</c>/<c>_TexOffsetY</c> (texture scroll in uv units); other
/// names are kept for game code.
/// </summary>
public sealed class Material
{
    public const string OverlayColor = "_OverlayColor";
    public const string OverlayDensity = "_OverlayDensity";
    public const string TexOffsetX = "_TexOffsetX";
    public const string TexOffsetY = "_TexOffsetY";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    Color _color = Color.White;
    Texture2D? _texture;
    BlendMode _blend;
    bool _unlit;

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with its own properties (renderers make one when a script asks for its own material).</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        _color = source._color;
        _texture = source._texture;
        _blend = source._blend;
        _unlit = source._unlit;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Grows on every change, so renderers can cache uniform values.</summary>
    public int Version { get; private set; } = 1;

    public Color Color { get => _color; set { _color = value; Version++; } }
    public Texture2D? MainTexture { get => _texture; set { _texture = value; Version++; } }
    public BlendMode BlendMode { get => _blend; set { _blend = value; Version++; } }
    /// <summary>Drawn without lighting (colour × texture × vertex colour).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;
}
