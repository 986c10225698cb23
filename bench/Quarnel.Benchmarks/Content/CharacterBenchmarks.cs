using BenchmarkDotNet.Attributes;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Benchmarks;

/// <summary>
/// The character content: making one pooled instance of a character (done while loading, once
/// per character), a frame of a running character's clip, and drawing an interface portrait.
/// Meshes and clips are shared, so an instance should cost only its objects and components.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    HeadlessHost _host = null!;
    Prefab _template = null!;
    Animation _running = null!;

    [GlobalSetup]
    public void Setup()
    {
        Setting.Reset();
        _host = new HeadlessHost(seed: 1);
        ActorContent.Register(_host.Context.Resources);
        _template = Resources.Load<Prefab>(ActorContent.TemplatePath(EActor.Player_16))!;
        EngineObject.DestroyImmediate(EngineObject.Instantiate(_template)); // builds the shared meshes and clips
        _running = EngineObject.Instantiate(_template).GetComponent<Animation>()!;
        _running.Play("run");
    }

    [Benchmark]
    public void Instantiate_template()
    {
        var go = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(go);
    }

    [Benchmark]
    public void Run_clip_frame() => _running.Advance(1f / 60f);

    [Benchmark]
    public Sprite Portrait_128() => ActorContent.CreatePortrait(EActor.Player_16, 128);
}
