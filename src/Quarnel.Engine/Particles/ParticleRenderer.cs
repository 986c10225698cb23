namespace Quarnel.Engine;

/// <summary>
/// Marks a <see cref="ParticleSystem"/> for drawing and holds how: the texture or material (a
/// backend object — whatever the renderer takes), the quad mode and size limits. The renderer
/// reads <see cref="ParticleSystem.Particles"/> and <see cref="ParticleSystem.SimulationToWorld"/>
/// of the system on the same object and draws camera-facing quads in batches.
/// </summary>
public sealed class ParticleRenderer : Behaviour
{
    /// <summary>Material to draw with (the renderer's own type); null draws plain coloured quads.</summary>
    public object? Material { get; set; }

    /// <summary>Texture on the quads (the renderer's own type, or a resource path string); null for untextured.</summary>
    public object? Texture { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Length of a stretched quad per unit of speed.</summary>
    public float VelocityScale { get; set; } = 0.1f;

    /// <summary>Additive blending (glows, sparks) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    /// <summary>Draw order among transparent things; higher is drawn later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Largest quad as a fraction of the view height.</summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    /// <summary>The system drawn (the one on this object).</summary>
    public ParticleSystem? System => IsAttached ? GetComponent<ParticleSystem>() : null;

    protected override void OnEnable() => RenderWorld.Of(GameObject.Context).ParticleRenderers.Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Context).ParticleRenderers.Remove(this);
}
