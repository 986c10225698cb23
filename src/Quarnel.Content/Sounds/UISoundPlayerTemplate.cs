using Quarnel.Engine;

namespace Quarnel.Content.Sounds;

/// <summary>The "Prefab/UISoundPlayer" template: one prop per interface sound, named after its event.</summary>
public static class UISoundPlayerTemplate
{
    public const string Path = SoundSystem.m_ui_sound_template;

    /// <summary>Volume factor of each interface sound; the rest play at 1.</summary>
    static readonly Dictionary<string, float> Volumes = new()
    {
        ["ui_tick"] = 0.8f,
        ["ui_freegift_spin_0"] = 0.7f,
        ["ui_freegift_spin_1"] = 0.7f,
        ["ui_freegift_spin_2"] = 0.7f,
    };

    public static Prefab Create(IReadOnlyList<AudioClip> clips) => new("UISoundPlayer", () =>
    {
        var go = new GameObject("UISoundPlayer");
        var player = go.AddComponent<UISoundPlayer>();
        foreach (var clip in clips)
        {
            player.m_props.Add(new UISoundProp
            {
                m_name = "", // the clip's own name, lower-cased, when the player wakes
                m_clip = clip,
                m_volume = Volumes.GetValueOrDefault(clip.Name, 1.0f),
            });
        }
        return go;
    });
}
