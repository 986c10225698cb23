namespace Quarnel.Engine;

/// <summary>Whether an animation runs while nothing of it is on screen. This engine always animates; the value is kept for callers that set it.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate,
    BasedOnRenderers,
}
