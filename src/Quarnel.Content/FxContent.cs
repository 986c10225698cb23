using Quarnel.Content.Effects;
using Quarnel.Content.Sounds;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Registers the sounds, the music, the interface-sound template and the effect templates.
/// Sounds are synthesized on the first registration of the run and shared after that.
/// </summary>
public static class FxContent
{
    public static void Register(ResourceRegistry registry)
    {
        var lib = SoundLibrary.Shared;
        foreach (var clip in lib.Fx) registry.Register(Setting.m_base_path_sfx + clip.Name, clip);
        registry.Register(Setting.m_base_path_music + lib.Music.Name, lib.Music);
        registry.Register(UISoundPlayerTemplate.Path, UISoundPlayerTemplate.Create(lib.UI));
        EffectTemplates.Register(registry);
    }
}
