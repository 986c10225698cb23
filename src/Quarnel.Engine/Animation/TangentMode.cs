namespace Quarnel.Engine;

/// <summary>How a keyframe's tangents are chosen when the curve changes.</summary>
public enum TangentMode
{
    /// <summary>Smooth through the neighbours, flat at the ends and at peaks so a key never overshoots.</summary>
    Auto,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>Hold the key's value until the next key (a step).</summary>
    Constant,
    /// <summary>Tangents exactly as given.</summary>
    Free,
}
