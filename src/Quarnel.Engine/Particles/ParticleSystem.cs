using System.Numerics;

namespace Quarnel.Engine;

/// <summary>
/// A CPU particle emitter. <see cref="Play"/> starts a cycle of <see cref="ParticleMainModule.Duration"/>
/// seconds in which particles are emitted by rate and bursts from the <see cref="Shape"/>; each
/// lives its start lifetime, falls with gravity, and changes colour and size over its life.
/// <see cref="Stop"/> ends emission and either lets the live particles finish or clears them;
/// <see cref="Pause"/> freezes everything. The engine advances enabled systems every frame;
/// <see cref="Simulate"/> advances by an exact time at once (then leaves the system paused).
/// Operations act on this system only; <c>withChildren</c> includes the systems below it.
/// The live particles are <see cref="Particles"/>, packed, in the simulation space.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    const float Gravity = 9.81f;
    /// <summary>Longest step <see cref="Simulate"/> takes at once, so it matches frame-by-frame play.</summary>
    const float MaxSimulateStep = 1f / 60f;

    static int _seedCounter;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing, _paused, _emitting;
    float _time, _delayLeft, _emitAccumulator;
    double _totalTime;
    int[] _burstNext = Array.Empty<int>();
    int _burstVersion = -1;
    uint _rng;
    internal int ModuleIndex = -1;

    public ParticleSystem()
    {
        RandomSeed = (uint)Interlocked.Increment(ref _seedCounter) * 2654435761u;
    }

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleLifetimeModule OverLifetime { get; } = new();

    uint _seed;
    /// <summary>Seed of the system's random picks; setting it restarts the sequence (repeatable effects).</summary>
    public uint RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _rng = value == 0 ? 0x6C8E9CF5u : value;
        }
    }

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, packed, in simulation space (valid until the next advance).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Turns simulation-space positions into world positions (identity for world simulation).</summary>
    public Matrix4x4 SimulationToWorld =>
        Main.SimulationSpace == ParticleSimulationSpace.World || !IsAttached ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>Played and not stopped or paused (a finished one-shot cycle counts until its last particle dies).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Neither playing nor paused (live particles may still be finishing).</summary>
    public bool IsStopped => !_playing && !_paused;

    /// <summary>Making new particles now (or after its start delay).</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Seconds simulated since the last Play from a stop.</summary>
    public float TotalTime => (float)_totalTime;

    /// <summary>Has live particles or will make more.</summary>
    public bool IsAlive(bool withChildren = false)
    {
        if (_count > 0 || IsEmitting) return true;
        if (withChildren)
            foreach (var c in Children())
                if (c.IsAlive(false)) return true;
        return false;
    }

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Starts (or resumes after a pause). Playing again after a stop starts a new cycle; live particles stay.</summary>
    public void Play(bool withChildren = false)
    {
        if (_paused)
        {
            _paused = false;
            if (!_playing) Restart();
        }
        else if (!_playing) Restart();
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    void Restart()
    {
        _playing = true;
        _emitting = true;
        _time = 0;
        _totalTime = 0;
        _delayLeft = MathF.Max(0, Main.StartDelay);
        _emitAccumulator = 0;
        ResetBursts();
    }

    public void Stop(bool withChildren = false, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, behavior);
    }

    /// <summary>Stops with the given behaviour (shorthand for <c>Stop(false, behavior)</c>).</summary>
    public void Stop(ParticleStopBehavior behavior) => Stop(false, behavior);

    /// <summary>Freezes emission and particles until Play.</summary>
    public void Pause(bool withChildren = false)
    {
        _paused = true;
        if (withChildren) foreach (var c in Children()) c.Pause(false);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = false)
    {
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>
    /// Advances by exactly <paramref name="seconds"/> now (in steps of at most 1/60 s), starting
    /// the system if it is stopped, and leaves it paused. With <paramref name="restart"/> it
    /// clears and starts from the beginning first.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = false, bool restart = false)
    {
        if (restart)
        {
            _count = 0;
            _playing = false;
        }
        if (!_playing) Restart();
        _paused = false;
        float left = float.IsNaN(seconds) ? 0 : MathF.Max(0, seconds);
        while (left > 1e-7f)
        {
            float step = MathF.Min(MaxSimulateStep, left);
            Step(step);
            left -= step;
        }
        _paused = true;
        if (withChildren) foreach (var c in Children()) c.Simulate(seconds, false, restart);
    }

    /// <summary>Emits <paramref name="count"/> particles now with the start values.</summary>
    public void Emit(int count)
    {
        if (!IsAttached) return;
        CacheTransform();
        for (int i = 0; i < count; i++) EmitOne(0);
    }

    IEnumerable<ParticleSystem> Children()
    {
        var list = new List<ParticleSystem>();
        GameObject.GetComponentsInChildren(list, true);
        foreach (var s in list)
            if (s != this) yield return s;
    }

    protected override void OnEnable()
    {
        ParticleModule.For(GameObject.Context).Add(this);
        if (Main.PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        ParticleModule.For(GameObject.Context).Remove(this);
        Stop(false, ParticleStopBehavior.StopEmittingAndClear);
    }

    // ---- simulation ----------------------------------------------------------------------------

    /// <summary>One frame of <paramref name="deltaSeconds"/>; the engine calls it for enabled systems.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (_paused || !(deltaSeconds > 0)) return;
        if (!_playing && _count == 0) return;
        Step(deltaSeconds);
    }

    Matrix4x4 _toWorld;
    Quaternion _worldRotation;
    Vector3 _localGravityDir;

    void CacheTransform()
    {
        var t = Transform;
        _toWorld = t.LocalToWorld;
        _worldRotation = t.Rotation;
        _localGravityDir = Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(_worldRotation));
    }

    void Step(float dt)
    {
        var main = Main;
        dt *= MathF.Max(0, main.SimulationSpeed);
        if (dt <= 0) return;
        if (IsAttached) CacheTransform();
        UpdateParticles(dt);
        if (_playing && _emitting) EmitOver(dt);
        _totalTime += dt;
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void UpdateParticles(float dt)
    {
        var main = Main;
        var life = OverLifetime;
        bool world = main.SimulationSpace == ParticleSimulationSpace.World;
        var g = (world ? -Vector3.UnitY : _localGravityDir) * (Gravity * main.GravityModifier * dt);
        float drag = life.Drag > 0 ? MathF.Max(0, 1f - life.Drag * dt) : 1f;
        var colorOverLife = life.Color;
        var sizeOverLife = life.Size;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation3D.Z += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = colorOverLife == null ? p.StartColor : p.StartColor * colorOverLife.Evaluate(t);
            p.Size = sizeOverLife == null ? p.StartSize : p.StartSize * sizeOverLife.Evaluate(t);
        }
    }

    void ResetBursts()
    {
        var bursts = Emission.Bursts;
        if (_burstNext.Length < bursts.Count) _burstNext = new int[bursts.Count];
        Array.Clear(_burstNext);
        _burstVersion = Emission.Version;
    }

    void EmitOver(float dt)
    {
        var main = Main;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (_burstVersion != Emission.Version) ResetBursts();
        float duration = main.Duration;
        float left = dt;
        while (left > 0)
        {
            float seg = MathF.Min(left, duration - _time);
            if (seg < 0) seg = 0;
            EmitSegment(_time, _time + seg, left - seg);
            _time += seg;
            left -= seg;
            if (_time >= duration - 1e-6f)
            {
                if (main.Loop)
                {
                    _time = 0;
                    ResetBursts();
                    if (seg <= 0 && left > 0 && duration <= 1e-6f) break;
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                    break;
                }
            }
        }
    }

    /// <summary>Emits what falls in [t0, t1) of the cycle; <paramref name="after"/> seconds of the frame follow t1.</summary>
    void EmitSegment(float t0, float t1, float after)
    {
        if (!Emission.Enabled || t1 <= t0) return;
        float duration = Main.Duration;
        float seg = t1 - t0;

        // Rate: particles are born spread over the segment and aged by the time since their birth.
        float rate = Emission.RateOverTime.Evaluate(t0 / duration, NextFloat());
        if (rate > 0)
        {
            _emitAccumulator += rate * seg;
            // A hair of slack so ten a second for half a second of 1/60 s steps makes five, not four.
            int n = (int)(_emitAccumulator + 1e-4f);
            _emitAccumulator = MathF.Max(0, _emitAccumulator - n);
            for (int k = 0; k < n; k++)
            {
                float born = t0 + seg * (k + 1) / (n + 1);
                EmitOne(t1 - born + after);
            }
        }

        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (true)
            {
                int c = _burstNext[b];
                if (burst.Cycles > 0 && c >= burst.Cycles) break;
                float tb = burst.Time + c * MathF.Max(1e-3f, burst.Interval);
                if (tb >= t1 || tb >= duration) break;
                _burstNext[b] = c + 1;
                if (tb < t0) continue; // missed (the bursts changed mid-cycle)
                if (burst.Probability < 1f && NextFloat() > burst.Probability) continue;
                int count = burst.MaxCount > burst.MinCount
                    ? burst.MinCount + (int)(NextFloat() * (burst.MaxCount - burst.MinCount + 1))
                    : burst.MinCount;
                float age = t1 - MathF.Max(tb, t0) + after;
                for (int k = 0; k < count; k++) EmitOne(age);
            }
        }
    }

    void EmitOne(float age)
    {
        var main = Main;
        if (_count >= main.MaxParticles) return;
        float ct = main.Duration > 0 ? _time / main.Duration : 0;
        float lifetime = main.StartLifetime.Evaluate(ct, NextFloat());
        if (!(lifetime > 0) || age >= lifetime) return;

        if (_count == _particles.Length)
        {
            int size = Math.Min(main.MaxParticles, Math.Max(32, _particles.Length * 2));
            if (size <= _particles.Length) return;
            Array.Resize(ref _particles, size);
        }

        SampleShape(out var pos, out var dir);
        float speed = main.StartSpeed.Evaluate(ct, NextFloat());
        var vel = dir * speed;
        if (main.SimulationSpace == ParticleSimulationSpace.World && IsAttached)
        {
            pos = Vector3.Transform(pos, _toWorld);
            vel = Vector3.Transform(vel, _worldRotation);
        }

        ref var p = ref _particles[_count++];
        p.Lifetime = lifetime;
        p.Age = age;
        p.RandomSeed = NextUInt();
        p.StartSize = main.StartSize.Evaluate(ct, NextFloat());
        p.Size = p.StartSize;
        p.Rotation3D = main.StartRotation3D
            ? new Vector3(main.StartRotationX.Evaluate(ct, NextFloat()), main.StartRotationY.Evaluate(ct, NextFloat()), main.StartRotationZ.Evaluate(ct, NextFloat()))
            : new Vector3(0, 0, main.StartRotation.Evaluate(ct, NextFloat()));
        p.AngularVelocity = OverLifetime.AngularVelocity.Evaluate(0, NextFloat());
        p.StartColor = main.StartColor.Evaluate(ct, NextFloat());
        p.Color = p.StartColor;
        p.Velocity = vel;
        p.Position = pos;
        if (age > 0)
        {
            // Born earlier inside this frame: catch up on the flight so far.
            var g = (main.SimulationSpace == ParticleSimulationSpace.World ? -Vector3.UnitY : _localGravityDir) * (Gravity * main.GravityModifier);
            p.Position += p.Velocity * age + 0.5f * g * age * age;
            p.Velocity += g * age;
            p.Rotation3D.Z += p.AngularVelocity * age;
        }
    }

    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0, shape.Radius);
        float thick = Math.Clamp(shape.RadiusThickness, 0f, 1f);
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Cone:
            {
                float az = NextFloat() * MathF.Tau;
                float inner = 1f - thick;
                float r01 = MathF.Sqrt(inner * inner + (1 - inner * inner) * NextFloat());
                float angle = Math.Clamp(shape.Angle, 0f, 90f) * QuaternionUtil.Deg2Rad;
                // Particles further out on the disc lean further out, up to the cone angle.
                float tilt = radius > 0 ? angle * r01 : angle * MathF.Sqrt(NextFloat());
                var radial = new Vector3(MathF.Cos(az), MathF.Sin(az), 0);
                pos = radial * (radius * r01);
                dir = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
                break;
            }
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var d = RandomUnit();
                if (shape.ShapeType == ParticleShapeType.Hemisphere && d.Z < 0) d.Z = -d.Z;
                float inner = 1f - thick;
                float r = radius * MathF.Cbrt(inner * inner * inner + (1 - inner * inner * inner) * NextFloat());
                pos = d * r;
                dir = d;
                break;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.BoxSize;
                pos = new Vector3((NextFloat() - 0.5f) * s.X, (NextFloat() - 0.5f) * s.Y, (NextFloat() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        if (shape.RandomDirection > 0)
        {
            dir = Vector3.Lerp(dir, RandomUnit(), Math.Clamp(shape.RandomDirection, 0f, 1f));
            float l = dir.Length();
            dir = l > 1e-6f ? dir / l : Vector3.UnitZ;
        }
        if (shape.Rotation != Vector3.Zero)
        {
            var q = QuaternionUtil.Euler(shape.Rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        pos += shape.Position;
    }

    Vector3 RandomUnit()
    {
        float z = NextFloat() * 2 - 1;
        float az = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(az), r * MathF.Sin(az), z);
    }

    uint NextUInt()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return x;
    }

    float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));
}
