using System.Numerics;

namespace Quarnel.Engine;

/// <summary>What kind of light: only directional light is drawn (the game lights its stages with one sun).</summary>
public enum LightType { Directional }

/// <summary>Whether a light casts shadows.</summary>
public enum LightShadows { None, Hard, Soft }

/// <summary>A directional light: it shines along its transform's forward (+z) direction.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Hard;
    /// <summary>How dark shadows are, 0 (none) .. 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>Unit direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
