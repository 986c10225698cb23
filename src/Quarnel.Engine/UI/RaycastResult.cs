using System.Numerics;

namespace Quarnel.Engine;

/// <summary>What the pointer hit: the graphic, its object and canvas, and where.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null;
}
