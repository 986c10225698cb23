namespace Quarnel.Engine;

/// <summary>Scene-wide lighting: ambient light and the fog the game uses for depth.</summary>
public sealed class RenderSettingsData
{
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;
}

/// <summary>Static access to the current engine's lighting settings.</summary>
public static class RenderSettings
{
    static RenderSettingsData S => RenderWorld.Current.Settings;
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
}
