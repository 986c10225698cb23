using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// Queries against the current engine's <see cref="PhysicsWorld"/>. The world is planar: shapes
/// live in the y–z plane and x is ignored — a direction's x part is dropped, distances are
/// measured in the plane, hit points take the caster's x and normals have no x part. Nothing here
/// allocates: results go into the caller's buffers. A cast that starts touching a collider is
/// blocked by it (at distance 0) only while it heads into it; a trigger it starts in is not
/// reported. Overlaps and checks count touching as overlapping.
/// </summary>
public static class Physics
{
    /// <summary>A layer mask that lets every layer through.</summary>
    public const int AllLayers = ~0;

    static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (per engine; default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Sweeps a capsule whose sphere centres are <paramref name="point1"/> and
    /// <paramref name="point2"/> along <paramref name="direction"/>; the closest hit.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the capsule would hit, closest first, as many as fit; returns how many were stored.</summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CapsuleCastNonAlloc(point1, point2, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray (a point swept in the plane); the closest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The colliders overlapping the capsule (touching counts), as many as fit; returns how many were stored.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.OverlapCapsuleNonAlloc(point0, point1, radius, results, layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphereNonAlloc(center, radius, results, layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CheckCapsule(point0, point1, radius, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 center, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CheckSphere(center, radius, layerMask, queryTriggerInteraction);

    /// <summary>Whether a box (centre, half extents, rotation) overlaps any collider; touching counts.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents)
        => World.CheckBox(center, halfExtents, Quaternion.Identity);
}
