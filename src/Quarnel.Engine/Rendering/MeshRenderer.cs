namespace Quarnel.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public MeshFilter? Filter => _filter is { IsDestroyed: false } ? _filter : _filter = IsAttached ? GetComponent<MeshFilter>() : null;

    public Mesh? Mesh => Filter?.Mesh;

    public override Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transform(Transform.LocalToWorld) : new Bounds(Transform.Position, default);
}
