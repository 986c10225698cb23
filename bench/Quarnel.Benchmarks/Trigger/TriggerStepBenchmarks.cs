using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// What the traversal triggers cost every physics step: posing the swinging blocks of a busy
/// stage, and carrying a rider one step along a zipline (a movement sweep and its trigger report).
/// Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBenchmarks
{
    const int SwingCount = 24;
    const float Dt = 1f / 60f;

    HeadlessHost m_host = null!;
    readonly List<Block> m_swings = new();
    TriggerBlockZipline m_zipline = null!;
    Actor m_rider = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameSystem.ResetRootStatics();
        m_host = new HeadlessHost(seed: 1);
        GameContent.Install(m_host.Context);
        var kinds = new[] { EBlock.Block_Swing, EBlock.Block_Hang_1, EBlock.Block_Hang_2, EBlock.Block_Trap_8, EBlock.Block_Trap_9 };
        for (int i = 0; i < SwingCount; i++)
        {
            var block = Make(kinds[i % kinds.Length], new Vector3(0f, 3f, i * 2f));
            ((IBlockSwingTrigger)block.SwingTrigger!).Ready(i % 2 == 0 ? EDirection.Left : EDirection.Right, (ESpeed)(i % 5), 0f);
            m_swings.Add(block);
        }

        var line = Make(EBlock.Block_Zipline, new Vector3(0f, -20f, 0f));
        m_zipline = (TriggerBlockZipline)line.ZiplineTrigger!;
        m_zipline.Ready(new Vector3(0f, 0f, 1000f));
        var go = new GameObject("rider") { Layer = 10 };
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 1f;
        cap.Center = new Vector3(0f, 0.5f, 0f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        m_rider = go.AddComponent<Actor>();
        m_zipline.SetActorPos(m_rider, true, 0f);
    }

    Block Make(EBlock kind, Vector3 at)
    {
        var prefab = m_host.Context.Resources.Load<Prefab>(StageSystem.BlockPath(kind)) ?? throw new InvalidOperationException($"no template for {kind}");
        var block = EngineObject.Instantiate(prefab).GetComponent<Block>()!;
        block.m_center = at;
        block.Transform.Position = at;
        return block;
    }

    [Benchmark]
    public float SwingStep()
    {
        for (int i = 0; i < m_swings.Count; i++) m_swings[i].OnFixedUpdate(Dt);
        return m_swings[0].Transform.Position.Z;
    }

    [Benchmark]
    public float ZiplineRideStep()
    {
        // A long line: the rider never reaches its end during a run.
        m_zipline.SetActorPos(m_rider, false, 0.01f);
        return m_rider.Transform.Position.Z;
    }
}
