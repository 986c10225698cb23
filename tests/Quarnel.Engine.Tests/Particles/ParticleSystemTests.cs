/*
 * Checks particle emission, ageing, playback control and presets on a headless host. Setup adds a
 * system to an inactive object, applies the test's settings and only then activates it, so that a
 * system which plays on awake starts with those settings. Time moves in two ways: the host's
 * frames advance a playing system, while Simulate advances it by a given amount within the call
 * and leaves it paused. Many tests switch PlayOnAwake off and use Simulate, so that the age of the
 * particles is known exactly.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Particles;

public class ParticleSystemTests
{
    static (HeadlessHost Host, ParticleSystem Ps) Setup(Action<ParticleSystem>? configure = null)
    {
        var host = new HeadlessHost();
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed, so that random start values repeat from run to run.
        ps.RandomSeed = 7;
        configure?.Invoke(ps);
        go.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void Stop_emitting_lets_the_live_particles_die_out()
    {
        var (host, ps) = Setup(p =>
        {
            p.Main.StartLifetime = 1f;
            p.Emission.RateOverTime = 100f;
        });
        Assert.True(ps.IsPlaying);
        host.RunFor(0.5f);
        // 100 a second for half a second makes 50; the range leaves room for rounding at the frame
        // edges.
        Assert.InRange(ps.ParticleCount, 48, 50);

        ps.Stop();
        // Stop ends playing and emitting at once, but IsAlive stays true until the last particle
        // is gone.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        int live = ps.ParticleCount;
        host.RunFor(0.6f); // the first tenth of a second's particles have had their second
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.ParticleCount < live);
        Assert.True(ps.IsAlive());

        // That is 1.05 s since the stop, so even the youngest particle is past its lifetime of 1
        // s.
        host.RunFor(0.45f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_and_clear_removes_them_at_once()
    {
        var (host, ps) = Setup();
        host.RunFor(1f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Simulate_advances_exactly_and_leaves_the_system_paused()
    {
        var (host, ps) = Setup(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 10f;
        });
        Assert.False(ps.IsPlaying);
        ps.Simulate(0.5f);
        Assert.Equal(0.5f, ps.Time, 4);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsPaused);

        // Simulate left the system paused, so half a second of host frames does not move its time.
        host.RunFrames(30);
        Assert.Equal(0.5f, ps.Time, 4);

        ps.Simulate(0.25f);
        Assert.Equal(0.75f, ps.Time, 4);
        // 0.75 s at 10 a second is 7.5. The half is carried over and not lost, as the count of 10
        // at one second shows.
        Assert.Equal(7, ps.ParticleCount);
        ps.Play();
        host.RunFor(0.25f);
        Assert.Equal(1f, ps.Time, 3);
        Assert.Equal(10, ps.ParticleCount);

        // The restart drops the ten particles and the second already played, so 0.1 s gives a
        // single new one.
        ps.Simulate(0.1f, restart: true);
        Assert.Equal(0.1f, ps.Time, 4);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_each_cycle_and_a_one_shot_system_ends_when_its_particles_have()
    {
        var (host, ps) = Setup(p =>
        {
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 0f;
            // The second burst fires 2 particles twice, at 0.5 s and 0.6 s, so each cycle of 1 s
            // makes 5 + 2 + 2 = 9.
            p.Emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, 2, Cycles: 2, Interval: 0.1f));
        });
        host.RunFrames(1);
        Assert.Equal(5, ps.ParticleCount);
        host.RunFor(0.65f);
        Assert.Equal(9, ps.ParticleCount);
        // Brings the time to about 1.67 s, past the last burst of the second cycle. With a
        // lifetime of 10 s none of the first nine has died.
        host.RunFor(1f);
        Assert.Equal(18, ps.ParticleCount); // second cycle: 5 + 2 + 2 more

        // With Loop off the last burst comes at 0.6 s and its particles die at 0.9 s. The system
        // then stops by itself, once the cycle is over and nothing is left alive.
        ps.Main.Loop = false;
        ps.Main.StartLifetime = 0.3f;
        // Clearing matters here: the 18 particles born with a 10 s lifetime would otherwise still
        // be alive at the end of the test.
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        ps.Play();
        host.RunFor(1.1f);
        Assert.False(ps.IsEmitting);
        host.RunFor(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        var (_, ps) = Setup(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.StartSpeed = 0f;
            p.Main.GravityModifier = 1f;
            p.Main.StartLifetime = 5f;
            // With no shape to offset the start and no start speed, gravity alone moves the one
            // particle.
            p.Shape.Enabled = false;
            p.Emission.RateOverTime = 0f;
            p.Emission.SetBursts(new ParticleBurst(0f, 1));
        });
        ps.Simulate(1f);
        var y = ps.Particles[0].Position.Y;
        Assert.InRange(y, -5.1f, -4.8f); // ½·g·t² ≈ 4.9
        // Speed is g·t, about 9.8 downwards after one second.
        Assert.InRange(ps.Particles[0].Velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void World_particles_stay_behind_when_the_emitter_moves_local_ones_follow()
    {
        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            var (_, ps) = Setup(p =>
            {
                p.Main.PlayOnAwake = false;
                p.Main.SimulationSpace = space;
                p.Main.StartSpeed = 0f;
                p.Main.StartLifetime = 5f;
                p.Emission.RateOverTime = 0f;
                p.Emission.SetBursts(new ParticleBurst(0f, 1));
                p.Shape.Enabled = false;
            });
            ps.Transform.Position = new Vector3(1, 2, 3);
            // The particle is born in this call, with the emitter at (1, 2, 3). The move that
            // follows must carry it along only in local space.
            ps.Simulate(0.1f);
            ps.Transform.Position = new Vector3(10, 0, 0);
            // Positions are stored in the system's own simulation space, so both cases are brought
            // into world space before they are compared.
            var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
            var expected = space == ParticleSimulationSpace.World ? new Vector3(1, 2, 3) : new Vector3(10, 0, 0);
            Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"{space}: {world}");
        }
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_life()
    {
        var (_, ps) = Setup(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.StartLifetime = 1f;
            p.Main.StartSize = 2f;
            p.Main.StartColor = new Vector4(1, 0.5f, 0, 1);
            p.Emission.RateOverTime = 0f;
            p.Emission.SetBursts(new ParticleBurst(0f, 1));
            p.OverLifetime.Color = ColorGradient.FadeOut(Vector4.One);
            p.OverLifetime.Size = AnimationCurve.Linear(0, 1, 1, 0);
        });
        // At half life the curves multiply the start values: alpha 1 × 0.5, green 0.5 × 1 and size
        // 2 × 0.5 = 1.
        ps.Simulate(0.5f);
        var pt = ps.Particles[0];
        Assert.Equal(0.5f, pt.NormalizedAge, 2);
        Assert.Equal(0.5f, pt.Color.W, 2);
        Assert.Equal(0.5f, pt.Color.Y, 4);
        Assert.Equal(1f, pt.Size, 2);
    }

    [Fact]
    public void Start_values_limits_and_per_axis_rotation()
    {
        var (host, ps) = Setup(p =>
        {
            p.Main.MaxParticles = 20;
            p.Main.StartLifetime = new MinMaxCurve(1f, 2f);
            p.Main.StartRotation3D = true;
            // Start rotation is in radians, so 90 degrees is expected back as π/2.
            p.Main.StartRotationY = 90f * QuaternionUtil.Deg2Rad;
            p.Emission.RateOverTime = 1000f;
        });
        host.RunFor(0.5f);
        // 500 particles would be due after half a second, and none dies before one second, so the
        // limit alone keeps the count at 20.
        Assert.Equal(20, ps.ParticleCount);
        foreach (var pt in ps.Particles)
        {
            Assert.InRange(pt.Lifetime, 1f, 2f);
            Assert.Equal(MathF.PI / 2, pt.Rotation3D.Y, 4);
        }
    }

    [Fact]
    public void Shapes_keep_their_particles_inside()
    {
        // Goes through every value of the enum. A shape with no case of its own below falls to the
        // default, which expects its particles to start at the origin.
        foreach (var shape in Enum.GetValues<ParticleShapeType>())
        {
            var (_, ps) = Setup(p =>
            {
                p.Main.PlayOnAwake = false;
                p.Main.StartSpeed = 1f;
                p.Main.StartLifetime = 10f;
                p.Emission.RateOverTime = 0f;
                p.Emission.SetBursts(new ParticleBurst(0f, 200));
                p.Shape.ShapeType = shape;
                p.Shape.Radius = 2f;
                p.Shape.Angle = 30f;
                p.Shape.BoxSize = new Vector3(1, 2, 3);
            });
            // A tiny step fires the burst while the particles have hardly moved.
            ps.Simulate(1e-4f);
            Assert.Equal(200, ps.ParticleCount);
            foreach (var pt in ps.Particles)
            {
                // Goes back along the velocity to the place of birth, so the limits test the shape
                // and not the distance travelled since.
                var pos = pt.Position - pt.Velocity * pt.Age;
                var dir = Vector3.Normalize(pt.Velocity);
                switch (shape)
                {
                    case ParticleShapeType.Cone:
                        Assert.InRange(new Vector2(pos.X, pos.Y).Length(), 0f, 2.001f);
                        // The angle from the +z axis. Rounding can put the component slightly
                        // above 1, where Acos would give NaN, hence the clamp.
                        Assert.InRange(MathF.Acos(Math.Clamp(dir.Z, -1, 1)) * QuaternionUtil.Rad2Deg, 0f, 30.01f);
                        break;
                    case ParticleShapeType.Sphere:
                    case ParticleShapeType.Hemisphere:
                        Assert.InRange(pos.Length(), 0f, 2.001f);
                        // A hemisphere shares the radius limit of the sphere and must in addition
                        // send its particles towards +z.
                        if (shape == ParticleShapeType.Hemisphere) Assert.True(dir.Z >= -1e-5f);
                        break;
                    case ParticleShapeType.Box:
                        // BoxSize gives full edges around the centre, so the limits are half of 1,
                        // 2 and 3.
                        Assert.InRange(MathF.Abs(pos.X), 0f, 0.5001f);
                        Assert.InRange(MathF.Abs(pos.Y), 0f, 1.0001f);
                        Assert.InRange(MathF.Abs(pos.Z), 0f, 1.5001f);
                        break;
                    default:
                        Assert.True(pos.Length() < 1e-3f);
                        break;
                }
            }
        }
    }

    [Fact]
    public void Paused_game_time_freezes_effects_unless_they_run_unscaled()
    {
        var (host, ps) = Setup();
        var ui = new GameObject("ui-fx").AddComponent<ParticleSystem>();
        // The object is active from the start, so this has to be set before the first frame runs.
        ui.Main.UseUnscaledTime = true;
        Time.TimeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Assert.True(ui.ParticleCount > 0);

        // Paused by hand as well, so that bringing the time scale back does not set it going.
        ps.Pause();
        Time.TimeScale = 1f;
        host.RunFor(1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Switching_the_object_off_clears_the_system_and_on_plays_it_again()
    {
        var (host, ps) = Setup();
        host.RunFor(0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        // PlayOnAwake is still on, and time begins again at 0 and not at the half second reached
        // before.
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void With_children_reaches_the_systems_below()
    {
        var (_, root) = Setup(p => p.Main.PlayOnAwake = false);
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var cps = child.AddComponent<ParticleSystem>();
        cps.Main.PlayOnAwake = false;
        root.Play(withChildren: true);
        Assert.True(cps.IsPlaying);
        root.Stop(withChildren: true);
        Assert.False(cps.IsPlaying);
        // The renderer finds the particle system on its own object; the test never assigns it.
        Assert.NotNull(child.AddComponent<ParticleRenderer>().System);
    }
}

/// <summary>
/// Compares two presets on one host: the burst is started by hand and must run dry, while the
/// fountain gets no Play call and must keep emitting.
/// </summary>
public class ParticlePresetTests
{
    [Fact]
    public void A_burst_preset_pops_once_and_dies_out_a_fountain_keeps_going()
    {
        var host = new HeadlessHost();
        var burst = ParticlePresets.Burst(new GameObject("pop").AddComponent<ParticleSystem>(), 40);
        var fountain = ParticlePresets.Fountain(new GameObject("smoke").AddComponent<ParticleSystem>());
        burst.Play();
        host.RunFrames(1);
        // The whole burst of 40 is out after a single frame.
        Assert.Equal(40, burst.ParticleCount);
        host.RunFor(1.5f);
        // Not alive means that no particle is left and none is still to come.
        Assert.False(burst.IsAlive());
        Assert.True(fountain.IsAlive());
        Assert.True(fountain.ParticleCount > 10);
        // Holds for particles of every age present, so the fountain's particles must still be
        // rising late in their life.
        foreach (var p in fountain.Particles) Assert.True(p.Velocity.Y > 0);
    }
}
