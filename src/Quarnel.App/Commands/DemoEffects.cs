using System.Numerics;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;
using Quarnel.Engine.Synth;

namespace Quarnel.App.Commands;

/// <summary>
/// Sound and particles of the demo: the sound card (or the simulated device and a note when
/// there is none), a looping sequencer tune, a synthesized click with a particle burst wherever
/// the pointer presses, a burst at start and a steady additive sparkle fountain; plus the
/// particle field the benchmark draws.
/// </summary>
static class DemoEffects
{
    /// <summary>Opens the sound card, falling back to the simulated device with a one-line note.</summary>
    public static IAudioDevice InstallAudio(EngineContext ctx, TextWriter log)
    {
        var device = RaylibAudioDevice.Create(out var why);
        if (why != null) log.WriteLine($"quarnel: {why}; the demo runs silent");
        AudioModule.Install(ctx, device);
        return device;
    }

    /// <summary>A round spot that fades to its rim, the look of every demo particle.</summary>
    public static Texture2D SoftDot(int size = 32)
    {
        var t = new Texture2D(size, size, "soft dot");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                float a = System.Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>The demo's tune: drums, a bass line and a lead over four bars, looping.</summary>
    public static AudioClip Music() =>
        new Sequencer(bpm: 116)
            .Track(Instrument.Kick, "x . . . x . . . x . . . x . x .", volume: 0.8f)
            .Track(Instrument.Snare, ". . . . x . . . . . . . x . . .", volume: 0.6f)
            .Track(Instrument.HiHat, ". . x . . . x . . . x . . . x x", volume: 0.7f)
            .Track(Instrument.Bass, "C2 - . C2 . . G1 - A1 - . A1 . . E2 - | F1 - . F1 . . C2 - G1 - . G1 . . B1 -", volume: 0.8f)
            .Track(Instrument.Lead, "E4 - G4 - C5 - . . B4 - G4 - E4 - D4 - | F4 - A4 - C5 - . . B4 - G4 - D4 - . .", volume: 0.6f)
            .RenderClip("demo tune");

    /// <summary>Starts the tune and the effects in the current engine.</summary>
    public static void Start(Vector3 burstAt, Vector3 fountainAt)
    {
        var dot = SoftDot();
        var audio = new GameObject("Demo audio");
        var music = audio.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Clip = Music();
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        var clicker = audio.AddComponent<ClickEffects>();
        clicker.Dot = dot;
        clicker.Sound = SfxPresets.Coin();
        clicker.Burst(burstAt, 90, lifetime: 2f, size: 0.55f);

        var fountain = new GameObject("Sparkles");
        fountain.Transform.Position = fountainAt;
        var fs = ParticlePresets.Fountain(fountain.AddComponent<ParticleSystem>(), 40f, new Vector4(1f, 0.85f, 0.3f, 0.9f), 2.2f, 0.28f);
        fs.Main.SimulationSpace = ParticleSimulationSpace.World;
        var fr = fountain.AddComponent<ParticleRenderer>();
        fr.Texture = dot;
        fr.Additive = true;
        fs.Simulate(1.5f);
        fs.Play();
    }

    /// <summary>A burst and a click sound wherever the pointer presses (on the interface too).</summary>
    sealed class ClickEffects : Behaviour
    {
        public Texture2D? Dot;
        public AudioClip? Sound;
        AudioSource? _voice;
        int _bursts;

        static readonly Vector4[] Colours =
        {
            new(1f, 0.42f, 0.21f, 1f), new(0.3f, 0.75f, 1f, 1f), new(0.55f, 0.95f, 0.45f, 1f), new(1f, 0.85f, 0.25f, 1f),
        };

        protected override void Update()
        {
            if (!Input.GetMouseButtonDown(0)) return;
            var cam = Camera.Main;
            if (cam == null) return;
            var screen = Camera.WindowToScreenPoint(Input.MousePosition);
            Burst(cam.ScreenToWorldPoint(new Vector3(screen, 7f)), 60);
        }

        /// <summary>A burst of <paramref name="count"/> at <paramref name="at"/>, its particles living about <paramref name="lifetime"/> times the preset's.</summary>
        public void Burst(Vector3 at, int count, float lifetime = 1f, float size = 0.3f)
        {
            var go = new GameObject("Burst");
            go.Transform.Position = at;
            var ps = ParticlePresets.Burst(go.AddComponent<ParticleSystem>(), count, Colours[_bursts++ % Colours.Length], 5f, size);
            ps.Main.StartLifetime = new MinMaxCurve(0.4f * lifetime, 0.8f * lifetime);
            go.AddComponent<ParticleRenderer>().Texture = Dot;
            go.AddComponent<DestroyWhenDone>();
            _voice ??= GameObject.AddComponent<AudioSource>();
            _voice.PlayOnAwake = false;
            _voice.PlayOneShot(Sound, 0.8f);
            ps.Play();
        }
    }

    /// <summary>Removes a one-shot effect once its last particle is gone.</summary>
    sealed class DestroyWhenDone : Behaviour
    {
        ParticleSystem? _ps;
        protected override void Start() => _ps = GetComponent<ParticleSystem>();
        protected override void LateUpdate()
        {
            if (_ps != null && !_ps.IsAlive()) Destroy(GameObject);
        }
    }

    /// <summary>
    /// About <paramref name="total"/> live particles for the benchmark: four looping systems (two
    /// alpha-blended sharing a texture, two additive), so they draw as two batches.
    /// </summary>
    public static void AddParticleField(int total)
    {
        var dot = SoftDot();
        const float Life = 2f;
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject($"Field {i}");
            go.Transform.Position = new Vector3(-2.4f + i * 1.6f, 0.3f, 2f + (i % 2) * 1.5f);
            // A touch over the steady rate keeps every system at its cap.
            var ps = ParticlePresets.Fountain(go.AddComponent<ParticleSystem>(), total / 4 / Life * 1.05f, new Vector4(i < 2 ? 0.4f : 1f, 0.7f, i < 2 ? 1f : 0.3f, 0.85f), 2f, 0.22f);
            ps.Main.StartLifetime = Life;
            ps.Main.MaxParticles = total / 4;
            ps.Main.SimulationSpace = ParticleSimulationSpace.World;
            ps.Shape.Angle = 30f;
            var r = go.AddComponent<ParticleRenderer>();
            r.Texture = dot;
            r.Additive = i >= 2;
            ps.Simulate(Life + 0.5f);
            ps.Play();
        }
    }
}
