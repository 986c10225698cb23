using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Engine;

namespace Quarnel.Benchmarks.Physics;

/// <summary>
/// The queries the actor movement makes every step, on a small (15 × 19) and a large (50 × 50)
/// stage of unit blocks: a step-long capsule sweep, a longer sweep, the trigger overlap and the
/// shadow's ray. Every query must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    [Params("15x19", "50x50")]
    public string Stage { get; set; } = "15x19";

    HeadlessHost _host = null!;
    readonly Collider[] _overlap = new Collider[100];
    Vector3 _p0, _p1;
    const float Radius = 0.4f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var parts = Stage.Split('x');
        int columns = int.Parse(parts[0]), rows = int.Parse(parts[1]);
        var root = new GameObject("stage");
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                // A floor every fourth row with gaps, and scattered blocks in between, like a
                // stage. The pattern depends only on the cell, so both stages look the same
                // around the actor and the figures differ only by the stage size.
                int h = Hash(row, col);
                bool floor = row % 4 == 0 && h % 6 != 0;
                bool scatter = row % 4 != 0 && h % 8 == 0;
                if (!floor && !scatter) continue;
                var go = new GameObject("block") { Layer = 8 };
                go.Transform.SetParent(root.Transform);
                go.Transform.Position = new Vector3(0, row, col);
                go.AddComponent<BoxCollider>();
                if (h % 10 == 3) go.AddComponent<BoxCollider>().IsTrigger = true;
            }
        // The actor stands 0.005 above the floor of row 8, at column 7.
        var centre = new Vector3(0, 8 + 0.5f + 0.905f, 7.3f);
        _p0 = centre - new Vector3(0, 0.5f, 0);
        _p1 = centre + new Vector3(0, 0.5f, 0);
        // An actor standing there, for the fixed step's notices.
        var actor = new GameObject("actor");
        actor.Transform.Position = centre;
        var capsule = actor.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = 1.8f;
        actor.AddComponent<Rigidbody>().IsKinematic = true;
        _world = PhysicsWorld.Current;
        // Warm the world up (first query files every block in the grid).
        Quarnel.Engine.Physics.CheckSphere(Vector3.Zero, 0.1f);
        _world.Step(1f / 60f);
    }

    PhysicsWorld _world = null!;

    /// <summary>The end of one fixed step: the actor's trigger overlaps and contacts found and told.</summary>
    [Benchmark]
    public int FixedStepNotices()
    {
        _world.Step(1f / 60f);
        return _world.PairCount;
    }

    static int Hash(int row, int col)
    {
        uint h = (uint)(row * 73856093) ^ (uint)(col * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (int)(h & 0x7fffffff);
    }

    [Benchmark]
    public bool CapsuleCastStep() =>
        Quarnel.Engine.Physics.CapsuleCast(_p0, _p1, Radius, Vector3.UnitZ, out _, 0.12f, 1 << 8, QueryTriggerInteraction.Ignore);

    [Benchmark]
    public bool CapsuleCastFall() =>
        Quarnel.Engine.Physics.CapsuleCast(_p0, _p1, Radius, -Vector3.UnitY, out _, 3f, 1 << 8, QueryTriggerInteraction.Ignore);

    [Benchmark]
    public int OverlapCapsule() =>
        Quarnel.Engine.Physics.OverlapCapsuleNonAlloc(_p0, _p1, Radius, _overlap, 1 << 8, QueryTriggerInteraction.Collide);

    [Benchmark]
    public bool RaycastDown() =>
        Quarnel.Engine.Physics.Raycast(_p0, -Vector3.UnitY, out _, 10f, 1 << 8);
}
