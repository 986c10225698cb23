namespace Quarnel.Engine;

/// <summary>
/// Something the cameras draw. Its shared material may be shared by many renderers;
/// <see cref="Material"/> gives this renderer its own copy on first use, as game scripts expect
/// when they tint one object.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material? _shared;
    bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material (copied from the shared one the first time it is read).</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared != null ? new Material(_shared) : new Material();
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order among transparent things and sprites (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>World box of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether it is drawn at all: enabled on an active object.</summary>
    public bool IsVisibleForDrawing => IsActiveAndEnabled;

    protected override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
