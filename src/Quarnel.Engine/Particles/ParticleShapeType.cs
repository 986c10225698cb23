namespace Quarnel.Engine;

/// <summary>Where particles start and which way they fly (in the system's local space; cones and boxes point along +z).</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of the radius, spreading out to the cone angle.</summary>
    Cone,
    /// <summary>From inside a sphere, flying outwards.</summary>
    Sphere,
    /// <summary>The +z half of a sphere, flying outwards.</summary>
    Hemisphere,
    /// <summary>From inside a box, flying along +z.</summary>
    Box,
    /// <summary>From the centre, along +z.</summary>
    Point,
}
