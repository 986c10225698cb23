using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

/// <summary>Calls a subsystem's per-frame update from inside the frame, as the root does.</summary>
sealed class FxDriver : Behaviour
{
    public Action? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke();
}

/// <summary>A headless engine with fresh game statics and the sound and effect systems made without the root.</summary>
sealed class FxFixture : IDisposable
{
    public readonly HeadlessHost Host = new(seed: 1);
    public readonly SoundSystem Sound = new();
    public readonly EffectSystem Effect = new();
    readonly FxDriver m_driver;

    public FxFixture()
    {
        GameStatics.Reset();
        GameSystem.ResetRootStatics();
        VfxPlayer.ResetStatics();
        Sound.Initialize();
        Effect.Initialize();
        m_driver = new GameObject("driver").AddComponent<FxDriver>();
        m_driver.OnUpdate = () =>
        {
            Sound.Update();
            if (Time.TimeScale > 0.001f) Effect.Update();
        };
    }

    public ResourceRegistry Resources => Host.Context.Resources;

    public SimulatedAudioDevice Device => (SimulatedAudioDevice)AudioModule.For(Host.Context).Device;

    /// <summary>A quiet clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>Runs a subsystem's loading task to its end.</summary>
    public void Load(Func<x2bObjectPool, Action, Action, System.Collections.IEnumerator> load, x2bObjectPool manifest)
    {
        bool done = false;
        EngineContext.Current.StartTask(load(manifest, () => done = true, () => { }));
        Assert.True(Host.RunUntil(() => done, 600), "loading did not finish");
    }

    /// <summary>Steps until the next frame whose counter modulo 4 is <paramref name="rest"/> has run.</summary>
    public void StepToFrame(int rest)
    {
        do Host.Step(); while (Time.FrameCount % 4 != rest);
    }

    public void Dispose()
    {
        VfxPlayer.ResetStatics();
        GameStatics.Reset();
    }
}
