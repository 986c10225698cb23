using Quarnel.Content.Background;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Registers the stage world's content: the 44 block templates, their models and decorations per
/// time line, stand-in goal models for characters that have none yet, and the backgrounds.
/// </summary>
public static class StageContent
{
    public static void Register(ResourceRegistry registry)
    {
        BlockTemplates.Register(registry);
        BlockModels.Register(registry);
        BackgroundContent.Register(registry);
    }
}
