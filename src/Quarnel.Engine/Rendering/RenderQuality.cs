namespace Quarnel.Engine;

/// <summary>
/// What a quality level means for drawing. The levels are the application's quality names
/// ("NoShadows", "Shadows"); the level in force is <see cref="QualitySettings.GetQualityLevel"/>.
/// </summary>
public sealed record RenderQuality(string Name, bool HasShadows, int ShadowMapSize, float ShadowDistance, bool BlobShadows)
{
    public static readonly RenderQuality NoShadows = new("NoShadows", false, 0, 0f, true);
    public static readonly RenderQuality Shadows = new("Shadows", true, 1024, 40f, false);

    /// <summary>The preset with this name (unknown names count as no shadows).</summary>
    public static RenderQuality ForName(string name) =>
        string.Equals(name, Shadows.Name, StringComparison.OrdinalIgnoreCase) ? Shadows : NoShadows;

    /// <summary>The preset of the current engine's quality level.</summary>
    public static RenderQuality Current
    {
        get
        {
            var app = EngineContext.Current.Application;
            return app.ShadowsEnabled ? Shadows : NoShadows;
        }
    }
}
