using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// The colliders and rigid bodies of one engine, a broad phase over them, the queries, and the
/// notices sent after every fixed step. Get it with <see cref="Of"/> (or <see cref="Current"/>);
/// the static <see cref="Physics"/> facade talks to the current engine's world.
/// <para><b>Planar.</b> Shapes live in the y–z plane: each collider counts as its shadow on it,
/// query shapes too, and x is ignored (a direction's x part is dropped; distances are measured in
/// the plane; hit points take the caster's x; normals have no x part).</para>
/// <para><b>Broad phase.</b> A uniform grid of <see cref="CellSize"/> cells. Colliders hear their
/// transform change and are re-filed before the next query, so moves made during a step are seen
/// at once and an unchanged stage costs nothing to keep.</para>
/// <para><b>Casts that start in contact.</b> A cast whose shape already touches or overlaps a
/// collider is blocked by it at distance 0 only while it heads into it; heading away or along the
/// surface that collider does not block (the gap to a convex shape cannot shrink that way). A
/// trigger the cast starts in or touching is not reported at all (a shadow's ray that starts
/// inside a coin's trigger still finds the floor).</para>
/// <para><b>Notices</b>, after every fixed step (<see cref="IEngineModule.OnFixedStepEnd"/>), for
/// pairs of a collider of a rigid body (with <see cref="Rigidbody.DetectCollisions"/>) and a
/// collider of another body or of none:</para>
/// <list type="bullet">
/// <item>trigger pairs (either side a trigger) that overlap (touching counts): OnTriggerEnter when the
/// overlap begins, OnTriggerExit when it ends;</item>
/// <item>solid pairs closer than <see cref="ContactOffset"/>: OnCollisionEnter, then OnCollisionStay
/// every step, then OnCollisionExit, with contact points (one, or two where flat sides meet,
/// each with its own separation), normals and separations.</item>
/// </list>
/// Each notice goes to the enabled behaviours of both colliders' objects (and of a rigid body's
/// object when it sits above its collider), each told about the other collider. Exits are sent
/// first, then enters and stays. A pair also ends when a side is disabled, deactivated or destroyed:
/// the exit comes at the end of the next fixed step, and goes to that side's behaviours too as long
/// as they are not destroyed — even on an object now inactive — so a pooled object hears that its
/// overlaps are over. Destroyed behaviours hear nothing. A collider that is disabled and enabled
/// again before that step, still overlapping, simply keeps its pair.
/// </summary>
public sealed class PhysicsWorld : IEngineModule
{
    /// <summary>Gap kept by the world when it carries a rigid body by its velocity (units).</summary>
    public const float SkinWidth = 0.005f;

    // A collider covering more grid cells than this is kept on a list every query visits.
    const int LargeCellLimit = 256;

    readonly List<Collider> _all = new();
    readonly List<Collider> _large = new();
    readonly List<Collider> _moved = new();
    readonly Dictionary<long, List<Collider>> _cells = new(CellKeyComparer.Instance);
    readonly List<Collider> _candidates = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _bodyColliders = new();
    readonly List<Collider> _sweepColliders = new();
    int _nextId = 1;
    int _stamp;
    double _cellSize = 2.0, _invCell = 0.5;

    /// <summary>The world of <paramref name="context"/>, made on first use.</summary>
    public static PhysicsWorld Of(EngineContext context) => context.GetOrAddModule(static () => new PhysicsWorld());

    /// <summary>The world of the engine current on this thread.</summary>
    public static PhysicsWorld Current => Of(EngineContext.Current);

    /// <summary>Whether queries using <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solids closer than this (units) are in contact and get contact notices.</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>Side of a broad-phase cell (units); can be changed only while the world is empty.</summary>
    public float CellSize
    {
        get => (float)_cellSize;
        set
        {
            if (_all.Count > 0) throw new InvalidOperationException("the cell size can only change while no collider is registered");
            if (!(value > 0.01f)) throw new ArgumentOutOfRangeException(nameof(value), "a cell is more than 0.01 units wide");
            _cellSize = value;
            _invCell = 1.0 / value;
        }
    }

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => _all.Count;

    /// <summary>Trigger overlaps and solid contacts currently known.</summary>
    public int PairCount => _pairList.Count;

    // ---- registration -----------------------------------------------------------------------

    internal void Add(Collider c)
    {
        Transform.HierarchyChanged();
        if (c.World == this) return;
        c.World = this;
        if (c.Id == 0) c.Id = _nextId++;
        _all.Add(c);
        c.InCells = false;
        c.Large = false;
        MarkMoved(c);
    }

    internal void Remove(Collider c)
    {
        Transform.HierarchyChanged();
        if (c.World != this) return;
        Unfile(c);
        _all.Remove(c);
        c.World = null;
        // Left on the moved list it is skipped there (World no longer set).
    }

    internal void MarkMoved(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _moved.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb) => _bodies.Remove(rb);

    /// <summary>Brings moved colliders' shapes and grid cells up to date.</summary>
    void Sync()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Queued = false;
            if (c.World != this) continue;
            c.EnsureShape();
            Refile(c);
        }
        _moved.Clear();
    }

    void CellRange(double minX, double minY, double maxX, double maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = ClampCell(Math.Floor(minX * _invCell));
        y0 = ClampCell(Math.Floor(minY * _invCell));
        x1 = ClampCell(Math.Floor(maxX * _invCell));
        y1 = ClampCell(Math.Floor(maxY * _invCell));
    }

    static int ClampCell(double v) => v < -1e9 ? -1_000_000_000 : v > 1e9 ? 1_000_000_000 : (int)v;

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    // The default hash of a long folds its halves together (x ^ y), which piles a square stage's
    // cells onto a few dozen buckets; mix the bits instead.
    sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)(((ulong)k * 0x9E3779B97F4A7C15UL) >> 32);
    }

    void Refile(Collider c)
    {
        CellRange(c.MinX, c.MinY, c.MaxX, c.MaxY, out int x0, out int y0, out int x1, out int y1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        bool large = cells > LargeCellLimit || double.IsNaN(c.MinX);
        if (large)
        {
            if (c.Large) return;
            Unfile(c);
            c.Large = true;
            _large.Add(c);
            return;
        }
        if (c.InCells && c.CellMinX == x0 && c.CellMinY == y0 && c.CellMaxX == x1 && c.CellMaxY == y1) return;
        Unfile(c);
        c.CellMinX = x0; c.CellMinY = y0; c.CellMaxX = x1; c.CellMaxY = y1;
        c.InCells = true;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                long k = Key(x, y);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
    }

    void Unfile(Collider c)
    {
        if (c.Large)
        {
            _large.Remove(c);
            c.Large = false;
        }
        if (!c.InCells) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
                if (_cells.TryGetValue(Key(x, y), out var list))
                {
                    int i = list.IndexOf(c);
                    if (i >= 0)
                    {
                        list[i] = list[^1];
                        list.RemoveAt(list.Count - 1);
                    }
                }
        c.InCells = false;
    }

    /// <summary>Fills <see cref="_candidates"/> with the colliders whose plane bounds meet the box, each once.</summary>
    void Gather(double minX, double minY, double maxX, double maxY)
    {
        Sync();
        _candidates.Clear();
        int stamp = ++_stamp;
        CellRange(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
        double cells = ((double)x1 - x0 + 1) * ((double)y1 - y0 + 1);
        if (cells > _all.Count || double.IsNaN(minX) || double.IsNaN(maxX))
        {
            for (int i = 0; i < _all.Count; i++) Consider(_all[i], stamp, minX, minY, maxX, maxY);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!_cells.TryGetValue(Key(x, y), out var list)) continue;
                for (int i = 0; i < list.Count; i++) Consider(list[i], stamp, minX, minY, maxX, maxY);
            }
        for (int i = 0; i < _large.Count; i++) Consider(_large[i], stamp, minX, minY, maxX, maxY);
    }

    void Consider(Collider c, int stamp, double minX, double minY, double maxX, double maxY)
    {
        if (c.Stamp == stamp) return;
        c.Stamp = stamp;
        if (c.MaxX < minX || c.MinX > maxX || c.MaxY < minY || c.MinY > maxY) return;
        _candidates.Add(c);
    }

    bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    static bool Accept(Collider c, int layerMask, bool triggers) => (c.LayerMask & layerMask) != 0 && (triggers || !c.IsTrigger);

    // ---- casts ------------------------------------------------------------------------------

    /// <summary>
    /// Plane direction and reach of a cast; false when the cast cannot go anywhere (no y–z part,
    /// negative or NaN distance).
    /// </summary>
    static bool PlaneDirection(Vector3 direction, float maxDistance, out Vec2d d, out double maxT)
    {
        d = new Vec2d(direction.Z, direction.Y);
        maxT = maxDistance;
        double l = d.Length;
        if (!(l > 1e-12) || !(maxDistance >= 0) || double.IsNaN(l)) return false;
        d = d * (1.0 / l);
        return true;
    }

    void SweptBox(in Shape2D s, Vec2d d, double maxT, out double minX, out double minY, out double maxX, out double maxY)
    {
        s.GetBounds(out minX, out minY, out maxX, out maxY);
        if (double.IsPositiveInfinity(maxT))
        {
            if (d.X > 0) maxX = double.PositiveInfinity; else if (d.X < 0) minX = double.NegativeInfinity;
            if (d.Y > 0) maxY = double.PositiveInfinity; else if (d.Y < 0) minY = double.NegativeInfinity;
            return;
        }
        double ex = d.X * maxT, ey = d.Y * maxT;
        if (ex > 0) maxX += ex; else minX += ex;
        if (ey > 0) maxY += ey; else minY += ey;
    }

    /// <summary>Closest hit of the shape cast along <paramref name="d"/>; <paramref name="ignore"/> skips one body's colliders.</summary>
    internal bool Cast(in Shape2D s, Vec2d d, double maxT, float x, int layerMask, QueryTriggerInteraction q, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        bool triggers = HitsTriggers(q);
        SweptBox(s, d, maxT, out double minX, out double minY, out double maxX, out double maxY);
        Gather(minX, minY, maxX, maxY);
        s.GetBounds(out double qMinX, out double qMinY, out double qMaxX, out double qMaxY);
        // Order the candidates by when the moving bounds reach theirs, so the search can stop
        // as soon as the next one is reached later than the best hit so far.
        int count = 0;
        if (_entry.Length < _candidates.Count) Array.Resize(ref _entry, Math.Max(_candidates.Count, 2 * _entry.Length));
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            if (ignore != null && c.AttachedRigidbody == ignore) continue;
            double enter = BoundsEntry(qMinX, qMinY, qMaxX, qMaxY, d, c);
            if (enter > maxT) continue;
            int at = count++;
            while (at > 0 && _entry[at - 1].Enter > enter) { _entry[at] = _entry[at - 1]; at--; }
            _entry[at] = (enter, c);
        }
        double best = maxT;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var (enter, c) = _entry[i];
            _entry[i] = default;
            if (found && enter > best) { for (int k = i + 1; k < count; k++) _entry[k] = default; break; }
            if (!Geometry2D.Sweep(s, d, best, c.Shape, out double t, out var n, out var p, startsApart: enter > 1e-6, passIfStartsInside: c.IsTrigger)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit.Distance = (float)t;
            hit.Normal = new Vector3(0, (float)n.Y, (float)n.X);
            hit.Point = p.ToWorld(x);
            hit.Collider = c;
        }
        return found;
    }

    (double Enter, Collider Collider)[] _entry = new (double, Collider)[32];

    /// <summary>
    /// Distance along unit <paramref name="d"/> at which the moving bounds first meet the
    /// collider's: 0 when they already do, +infinity when they never do.
    /// </summary>
    static double BoundsEntry(double minX, double minY, double maxX, double maxY, Vec2d d, Collider c)
    {
        double enter = 0, exit = double.PositiveInfinity;
        if (!Slab(minX, maxX, c.MinX, c.MaxX, d.X, ref enter, ref exit)) return double.PositiveInfinity;
        if (!Slab(minY, maxY, c.MinY, c.MaxY, d.Y, ref enter, ref exit)) return double.PositiveInfinity;
        return enter;
    }

    static bool Slab(double qMin, double qMax, double cMin, double cMax, double v, ref double enter, ref double exit)
    {
        if (Math.Abs(v) < 1e-15) return qMax >= cMin && qMin <= cMax;
        double t0 = (cMin - qMax) / v, t1 = (cMax - qMin) / v;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    /// <summary>Every hit along the cast, closest first, as many as fit; returns how many were stored.</summary>
    internal int CastAll(in Shape2D s, Vec2d d, double maxT, float x, int layerMask, QueryTriggerInteraction q, Span<RaycastHit> results)
    {
        if (results.Length == 0) return 0;
        bool triggers = HitsTriggers(q);
        SweptBox(s, d, maxT, out double minX, out double minY, out double maxX, out double maxY);
        Gather(minX, minY, maxX, maxY);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            if (!Geometry2D.Sweep(s, d, maxT, c.Shape, out double t, out var n, out var p, passIfStartsInside: c.IsTrigger)) continue;
            var h = new RaycastHit { Distance = (float)t, Normal = new Vector3(0, (float)n.Y, (float)n.X), Point = p.ToWorld(x), Collider = c };
            // Insert in order; when full, a farther hit falls off the end.
            int at = count;
            while (at > 0 && results[at - 1].Distance > h.Distance) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(count, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = h;
            if (count < results.Length) count++;
        }
        return count;
    }

    internal int Overlap(in Shape2D s, int layerMask, QueryTriggerInteraction q, Span<Collider> results)
    {
        bool triggers = HitsTriggers(q);
        s.GetBounds(out double minX, out double minY, out double maxX, out double maxY);
        Gather(minX, minY, maxX, maxY);
        int count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var c = _candidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            if (Geometry2D.Overlaps(s, c.Shape)) results[count++] = c;
        }
        return count;
    }

    internal bool Check(in Shape2D s, int layerMask, QueryTriggerInteraction q)
    {
        bool triggers = HitsTriggers(q);
        s.GetBounds(out double minX, out double minY, out double maxX, out double maxY);
        Gather(minX, minY, maxX, maxY);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accept(c, layerMask, triggers) && Geometry2D.Overlaps(s, c.Shape)) return true;
        }
        return false;
    }

    internal static Shape2D CapsuleShape(Vector3 p0, Vector3 p1, float radius) =>
        Shape2D.Stadium(Vec2d.FromWorld(p0), Vec2d.FromWorld(p1), Math.Max(0f, radius));

    internal static Shape2D BoxShape(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Span<Vec2d> pts = stackalloc Vec2d[8];
        var h = Vector3.Abs(halfExtents);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            pts[i] = Vec2d.FromWorld(center + Vector3.Transform(local, rotation));
        }
        return Shape2D.Hull(pts, 0);
    }

    // ---- public queries (the Physics facade forwards here) ------------------------------------

    /// <summary>Sweeps the capsule with sphere centres <paramref name="point1"/> and <paramref name="point2"/>; closest hit.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PlaneDirection(direction, maxDistance, out var d, out double maxT)) return false;
        var s = CapsuleShape(point1, point2, radius);
        return Cast(s, d, maxT, point1.X, layerMask, q, null, out hit);
    }

    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        if (!PlaneDirection(direction, maxDistance, out var d, out double maxT)) return 0;
        var s = CapsuleShape(point1, point2, radius);
        return CastAll(s, d, maxT, point1.X, layerMask, q, results);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(origin, origin, radius, direction, out hit, maxDistance, layerMask, q);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(origin, origin, 0f, direction, out hit, maxDistance, layerMask, q);

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => CapsuleCastNonAlloc(origin, origin, 0f, direction, results, maxDistance, layerMask, q);

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PlaneDirection(direction, maxDistance, out var d, out double maxT)) return false;
        var s = BoxShape(center, halfExtents, orientation);
        return Cast(s, d, maxT, center.X, layerMask, q, null, out hit);
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Span<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Overlap(CapsuleShape(point0, point1, radius), layerMask, q, results);

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Overlap(CapsuleShape(center, center, radius), layerMask, q, results);

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Overlap(BoxShape(center, halfExtents, orientation), layerMask, q, results);

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Check(CapsuleShape(point0, point1, radius), layerMask, q);

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Check(CapsuleShape(center, center, radius), layerMask, q);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Check(BoxShape(center, halfExtents, orientation), layerMask, q);

    // Colliders of a body that move with it: on its object and below, not under another body.
    // The walk down a character's bones is kept on the body until its hierarchy changes.
    void BodyColliders(Rigidbody rb, List<Collider> into)
    {
        into.Clear();
        int version = Transform.HierarchyVersion;
        var cache = rb.BodyColliders;
        if (rb.BodyCollidersVersion != version || rb.BodyCollidersWorld != this)
        {
            cache.Clear();
            rb.GameObject.GetComponentsInChildren(cache);
            for (int i = cache.Count - 1; i >= 0; i--)
            {
                var c = cache[i];
                if (c.World != this || c.AttachedRigidbody != rb) cache.RemoveAt(i);
            }
            rb.BodyCollidersVersion = version;
            rb.BodyCollidersWorld = this;
        }
        into.AddRange(cache);
    }

    internal bool SweepBody(Rigidbody rb, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggerInteraction q)
    {
        hit = default;
        if (!PlaneDirection(direction, maxDistance, out var d, out double maxT)) return false;
        Sync();
        BodyColliders(rb, _sweepColliders);
        bool found = false;
        float x = rb.Transform.Position.X;
        for (int i = 0; i < _sweepColliders.Count; i++)
        {
            var own = _sweepColliders[i];
            if (own.IsTrigger) continue;
            own.EnsureShape();
            var s = own.Shape;
            if (Cast(s, d, found ? hit.Distance : maxT, x, Physics.AllLayers, q, rb, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        _sweepColliders.Clear();
        return found;
    }

    // ---- fixed step: motion and notices -------------------------------------------------------

    sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public bool Trigger;
        public bool Fresh;
        public int Seen;
        public Vector3 Normal; // from B towards A
        public Vector3 Point0, Point1;
        public float Separation0, Separation1;
        public int Points;
        public readonly Collision ForA = new(), ForB = new();
    }

    enum NoticeKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<Pair> _pairList = new();
    readonly List<Pair> _ended = new();
    readonly List<Pair> _pairPool = new();
    readonly List<Rigidbody> _bodySnapshot = new();
    int _step;

    void IEngineModule.OnFixedStepEnd(EngineContext context) => Step(context.Clock.FixedDeltaTime);

    /// <summary>Carries moving bodies and sends the step's trigger and contact notices (the host calls this after every fixed step).</summary>
    public void Step(float deltaTime)
    {
        _bodySnapshot.Clear();
        _bodySnapshot.AddRange(_bodies);
        for (int i = 0; i < _bodySnapshot.Count; i++) Carry(_bodySnapshot[i], deltaTime);
        FindPairs();
        Dispatch();
        _bodySnapshot.Clear();
    }

    void Carry(Rigidbody rb, float dt)
    {
        if (rb.IsSleeping || rb.IsDestroyed || !(dt > 0)) return;
        var v = rb.Velocity;
        var plane = new Vector3(0, v.Y, v.Z);
        float len = plane.Length() * dt;
        var t = rb.Transform;
        if (len > 1e-9f)
        {
            var dir = plane / plane.Length();
            float move = len;
            if (SweepBody(rb, dir, out var hit, len + SkinWidth, QueryTriggerInteraction.Ignore))
            {
                move = Math.Clamp(hit.Distance - SkinWidth, 0f, len);
                float into = Vector3.Dot(v, hit.Normal);
                if (into < 0) rb.Velocity = v - hit.Normal * into;
            }
            t.Position += dir * move + new Vector3(v.X * dt, 0, 0);
        }
        else if (v.X != 0) t.Position += new Vector3(v.X * dt, 0, 0);
    }

    void FindPairs()
    {
        int step = ++_step;
        Sync();
        float offset = Math.Max(0f, ContactOffset);
        for (int b = 0; b < _bodySnapshot.Count; b++)
        {
            var rb = _bodySnapshot[b];
            if (!rb.DetectCollisions || rb.IsDestroyed) continue;
            BodyColliders(rb, _bodyColliders);
            for (int i = 0; i < _bodyColliders.Count; i++)
            {
                var a = _bodyColliders[i];
                Gather(a.MinX - offset, a.MinY - offset, a.MaxX + offset, a.MaxY + offset);
                for (int j = 0; j < _candidates.Count; j++)
                {
                    var o = _candidates[j];
                    if (o == a) continue;
                    var orb = o.AttachedRigidbody;
                    if (orb == rb) continue;
                    if (orb != null && !orb.DetectCollisions) continue;
                    bool trigger = a.IsTrigger || o.IsTrigger;
                    double core = Geometry2D.CoreDistance(a.Shape, o.Shape, out var n, out var onA, out var onO);
                    double gap = core - a.Shape.Radius - o.Shape.Radius;
                    if (trigger ? gap > 0 : gap > offset) continue;
                    Note(a, o, trigger, step, n, onA, onO, gap);
                }
            }
        }
        _bodyColliders.Clear();

        // Whatever was not seen this step has ended.
        int w = 0;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Seen == step) _pairList[w++] = p;
            else
            {
                _pairs.Remove(p.Key);
                _ended.Add(p);
            }
        }
        _pairList.RemoveRange(w, _pairList.Count - w);
    }

    void Note(Collider a, Collider o, bool trigger, int step, Vec2d normalToA, Vec2d onA, Vec2d onO, double gap)
    {
        // One record per pair whichever side found it; the lower id is side A.
        bool swap = o.Id < a.Id;
        var first = swap ? o : a;
        var second = swap ? a : o;
        long key = ((long)first.Id << 33) | ((long)second.Id << 1) | (trigger ? 1L : 0L);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool[^1] : new Pair();
            if (_pairPool.Count > 0) _pairPool.RemoveAt(_pairPool.Count - 1);
            p.Key = key; p.A = first; p.B = second; p.Trigger = trigger; p.Fresh = true;
            _pairs[key] = p;
            _pairList.Add(p);
        }
        else if (p.Seen == step) return;
        p.Seen = step;
        var n = new Vector3(0, (float)normalToA.Y, (float)normalToA.X);
        p.Normal = swap ? -n : n;
        if (trigger) return;
        Span<Vec2d> pts = stackalloc Vec2d[2];
        Span<double> seps = stackalloc double[2];
        int count = Geometry2D.Manifold(a.Shape, o.Shape, normalToA, onA, onO, gap, pts, seps);
        float x = a.Transform.Position.X;
        p.Points = count;
        p.Point0 = pts[0].ToWorld(x);
        p.Separation0 = (float)seps[0];
        p.Point1 = count > 1 ? pts[1].ToWorld(x) : default;
        p.Separation1 = count > 1 ? (float)seps[1] : 0;
    }

    void Dispatch()
    {
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            if (p.Trigger)
            {
                Notify(p.A, p.B, NoticeKind.TriggerExit, null);
                Notify(p.B, p.A, NoticeKind.TriggerExit, null);
            }
            else
            {
                p.ForA.ContactList.Clear(); p.ForA.Collider = p.B;
                p.ForB.ContactList.Clear(); p.ForB.Collider = p.A;
                Notify(p.A, p.B, NoticeKind.CollisionExit, p.ForA);
                Notify(p.B, p.A, NoticeKind.CollisionExit, p.ForB);
            }
            p.A = p.B = null!;
            p.ForA.Collider = p.ForB.Collider = null!;
            _pairPool.Add(p);
        }
        _ended.Clear();

        int step = _step;
        int count = _pairList.Count;
        for (int i = 0; i < count && i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Seen != step) continue;
            bool fresh = p.Fresh;
            p.Fresh = false;
            if (p.Trigger)
            {
                if (!fresh) continue;
                Notify(p.A, p.B, NoticeKind.TriggerEnter, null);
                Notify(p.B, p.A, NoticeKind.TriggerEnter, null);
                continue;
            }
            var ca = p.ForA.ContactList;
            ca.Clear();
            ca.Add(new ContactPoint(p.Point0, p.Normal, p.Separation0, p.A, p.B));
            if (p.Points > 1) ca.Add(new ContactPoint(p.Point1, p.Normal, p.Separation1, p.A, p.B));
            p.ForA.Collider = p.B;
            var cb = p.ForB.ContactList;
            cb.Clear();
            cb.Add(new ContactPoint(p.Point0, -p.Normal, p.Separation0, p.B, p.A));
            if (p.Points > 1) cb.Add(new ContactPoint(p.Point1, -p.Normal, p.Separation1, p.B, p.A));
            p.ForB.Collider = p.A;
            var kind = fresh ? NoticeKind.CollisionEnter : NoticeKind.CollisionStay;
            Notify(p.A, p.B, kind, p.ForA);
            Notify(p.B, p.A, kind, p.ForB);
        }
    }

    static void Notify(Collider self, Collider other, NoticeKind kind, Collision? collision)
    {
        if (!self.IsAttached) return;
        var go = self.GameObject;
        NotifyObject(go, other, kind, collision);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.GameObject != go) NotifyObject(rb.GameObject, other, kind, collision);
    }

    static void NotifyObject(GameObject go, Collider other, NoticeKind kind, Collision? collision)
    {
        bool exit = kind is NoticeKind.TriggerExit or NoticeKind.CollisionExit;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.Enabled || b is Collider) continue;
            // Enters and stays only reach live, active objects; exits reach a pooled (inactive) one too.
            if (!exit && !b.IsActiveAndEnabled) continue;
            if (FrameAllocations.Active is { } probe)
            {
                // The name first: its table is made on first use, which must not count as the notice's.
                string name = s_noticeNames[(int)kind];
                long before = GC.GetAllocatedBytesForCurrentThread();
                Notify(b, other, kind, collision);
                probe.Add(b.GetType(), name, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            else Notify(b, other, kind, collision);
        }
    }

    static readonly string[] s_noticeNames = Enum.GetNames<NoticeKind>();

    // Made with the first world, not on the allocation recorder's first use inside a fixed step
    // (which it would then book to the physics step).
    static PhysicsWorld() { }

    static void Notify(Behaviour b, Collider other, NoticeKind kind, Collision? collision)
    {
        switch (kind)
        {
            case NoticeKind.TriggerEnter: b.OnTriggerEnter(other); break;
            case NoticeKind.TriggerExit: b.OnTriggerExit(other); break;
            case NoticeKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
            case NoticeKind.CollisionStay: b.OnCollisionStay(collision!); break;
            case NoticeKind.CollisionExit: b.OnCollisionExit(collision!); break;
        }
    }
}
