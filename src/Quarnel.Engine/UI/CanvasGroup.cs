namespace Quarnel.Engine;

/// <summary>Fades a whole subtree (alpha multiplies down the hierarchy) and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false the subtree's graphics are not hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
