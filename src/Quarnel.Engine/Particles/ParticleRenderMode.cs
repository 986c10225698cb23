namespace Quarnel.Engine;

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera, rolled by the particle's z rotation.</summary>
    Billboard,
    /// <summary>Quads stretched along the velocity.</summary>
    StretchedBillboard,
    /// <summary>Quads lying flat, facing up.</summary>
    HorizontalBillboard,
    /// <summary>Quads standing upright, turned towards the camera about y.</summary>
    VerticalBillboard,
}
