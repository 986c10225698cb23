namespace Quarnel.Engine;

/// <summary>
/// Everything one engine draws: cameras, renderers, particle renderers, lights, blob shadows and canvases, plus the
/// backend's services (overlay drawing, fonts). Components join it while enabled. Before each
/// frame is drawn it lays out every canvas, so layout holds even with the null renderer.
/// </summary>
public sealed class RenderWorld : IEngineModule
{
    readonly RenderList<Camera> _cameras = new();
    readonly List<Camera> _sortedCameras = new();

    public RenderList<Camera> Cameras => _cameras;
    public RenderList<MeshRenderer> MeshRenderers { get; } = new();
    public RenderList<SpriteRenderer> SpriteRenderers { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<BlobShadowProjector> BlobShadows { get; } = new();
    /// <summary>Enabled particle renderers (the backend draws their systems' particles).</summary>
    public RenderList<ParticleRenderer> ParticleRenderers { get; } = new();
    public RenderList<Canvas> Canvases { get; } = new();
    public RenderSettingsData Settings { get; } = new();
    /// <summary>The enabled event system (one per engine).</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Draws the immediate overlay; null draws nothing (headless).</summary>
    public IOverlayDrawer? OverlayDrawer { get; set; }

    IFontService _fonts = new FallbackFontService();
    /// <summary>Measures text; the backend replaces the deterministic fallback with real fonts.</summary>
    public IFontService Fonts { get => _fonts; set => _fonts = value ?? new FallbackFontService(); }

    public static RenderWorld Of(EngineContext ctx) => ctx.GetOrAddModule(() => new RenderWorld());
    internal static RenderWorld Of(GameObject go) => Of(go.Context);
    public static RenderWorld Current => Of(EngineContext.Current);

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Renderer r)
    {
        if (r is MeshRenderer m) MeshRenderers.Add(m);
        else if (r is SpriteRenderer s) SpriteRenderers.Add(s);
    }

    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer m) MeshRenderers.Remove(m);
        else if (r is SpriteRenderer s) SpriteRenderers.Remove(s);
    }

    internal void Add(Light l) => Lights.Add(l);
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(BlobShadowProjector b) => BlobShadows.Add(b);
    internal void Remove(BlobShadowProjector b) => BlobShadows.Remove(b);
    internal void Add(Canvas c) => Canvases.Add(c);
    internal void Remove(Canvas c) => Canvases.Remove(c);

    /// <summary>Enabled cameras by ascending depth (stable for equal depths).</summary>
    public IReadOnlyList<Camera> SortedCameras()
    {
        // Depth may change any time; re-sort each call, it is a handful of cameras.
        _sortedCameras.Clear();
        foreach (var c in _cameras) _sortedCameras.Add(c);
        _sortedCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return _sortedCameras;
    }

    readonly List<Canvas> _sortedCanvases = new();

    /// <summary>Root canvases by ascending sort order (drawn first to last).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sortedCanvases.Clear();
        foreach (var c in Canvases)
            if (c.IsRootCanvas) _sortedCanvases.Add(c);
        _sortedCanvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        return _sortedCanvases;
    }

    /// <summary>The first enabled directional light (the sun), or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in Lights) return l;
            return null;
        }
    }

    void IEngineModule.OnBeforeRender(EngineContext context) => LayoutCanvases();

    /// <summary>Lays out every root canvas for the current screen.</summary>
    public void LayoutCanvases()
    {
        foreach (var c in SortedCanvases()) c.UpdateLayout();
    }

}
