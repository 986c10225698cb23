/*
 * Ties fixed resource paths to finished sprites, and the message box path to a builder that runs
 * only when called.
 */
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>Registers the interface templates and the shared pictures with the resources.</summary>
public static class UIContent
{
    public const string MessageBoxPath = "UI/PanelMessageBox";

    public static void Register(ResourceRegistry resources)
    {
        // Reading these properties paints each texture here and now, unless UIStyle.Prepare
        // already has.
        resources.Register("UI/Sprite/Rounded", UIStyle.Rounded);
        resources.Register("UI/Sprite/Circle", UIStyle.Circle);
        resources.Register("UI/Sprite/Cross", UIStyle.Cross);
        resources.Register("UI/Sprite/Star", UIStyle.Star);
        resources.Register("UI/Sprite/Coin", UIStyle.CoinIcon);
        // Each call builds a new box, inactive and without a parent.
        resources.RegisterPrefab(MessageBoxPath, () => MessageBoxTemplate.Build(null).GameObject);
    }
}
