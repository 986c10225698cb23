using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A soft dark disc under an object, for characters and props when real shadows are off (or in
/// addition to them). It lies on the horizontal plane found by <see cref="GroundProbe"/> below the
/// object (the plane y = <see cref="GroundHeight"/> when no probe is set) and fades with height.
/// </summary>
public sealed class BlobShadowProjector : Behaviour
{
    /// <summary>Finds the ground height under a world point, or null when there is none. Set by the game (a ray cast down).</summary>
    public static Func<Vector3, float?>? GroundProbe { get; set; }

    public float Radius { get; set; } = 0.5f;
    public float Opacity { get; set; } = 0.5f;
    /// <summary>Above this height over the ground (world units) the blob has faded away.</summary>
    public float MaxHeight { get; set; } = 4f;
    public float GroundHeight { get; set; }
    public Vector3 Offset { get; set; }
    /// <summary>Drawn even when real shadows are on.</summary>
    public bool AlwaysShow { get; set; }

    /// <summary>Where the disc lies and how opaque it is this frame; false when nothing is drawn.</summary>
    public bool TryGetDisc(out Vector3 center, out float radius, out float opacity)
    {
        var p = Transform.Position + Offset;
        float ground = GroundProbe?.Invoke(p) ?? GroundHeight;
        float h = p.Y - ground;
        center = new Vector3(p.X, ground + 0.01f, p.Z);
        radius = Radius;
        opacity = h < 0 || MaxHeight <= 0 ? 0 : Opacity * Math.Clamp(1f - h / MaxHeight, 0f, 1f);
        return opacity > 0.001f;
    }

    protected override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
