using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests;

/// <summary>
/// Particle counts over time, the pool's cap, the two spaces, the cone, gravity and the changes over a
/// particle's life. Frames last 0.125 s, a time floats hold exactly, so counts fall on exact frames.
/// </summary>
[Collection("Engine")]
public sealed class ParticleSystemTests : EngineTest
{
    private const float Step = 0.125f;

    public ParticleSystemTests() => RestartEngine(Step);

    private static ParticleSystem Make(Action<ParticleSystem> set)
    {
        var o = new SceneObject("Sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.EmissionRate = 0;
        ps.StartLifetime = 100;
        set(ps);
        return ps;
    }

    private static int[] CountsOver(ParticleSystem ps, int frames)
    {
        var counts = new int[frames];
        for (int i = 0; i < frames; i++) { Engine.Frame(); counts[i] = ps.ParticleCount; }
        return counts;
    }

    [Fact]
    public void A_steady_rate_fills_up_to_what_the_lifetime_keeps_alive()
    {
        // 8 a second is one a frame; a second of life keeps eight alive.
        var ps = Make(p => { p.EmissionRate = 8; p.StartLifetime = 1; });
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 8, 8, 8, 8], CountsOver(ps, 12));

        // A rate that is not a whole number a frame still comes out right over time: 2 a second over 4 s.
        var slow = Make(p => { p.EmissionRate = 2; });
        // Without a cycle there are no burst times: the rate alone emits (not the burst every frame).
        var uncycled = Make(p => { p.EmissionRate = 2; p.Duration = 0; p.Bursts = [new ParticleBurst(0, 5)]; });
        Frames(32);
        Assert.Equal(8, slow.ParticleCount);
        Assert.Equal(8, uncycled.ParticleCount);
    }

    [Theory]
    [InlineData(true, new[] { 5, 5, 5, 5, 8, 8, 8, 8, 13, 13, 13, 13, 16 })]   // the cycle begins again: both bursts again
    [InlineData(false, new[] { 5, 5, 5, 5, 8, 8, 8, 8, 8, 8, 8, 8, 8 })]       // one cycle, then emission ends
    public void Bursts_fire_at_their_times_in_every_cycle(bool looping, int[] expected)
    {
        var ps = Make(p =>
        {
            p.Duration = 1;
            p.Looping = looping;
            p.Bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3)];
        });
        Assert.Equal(expected, CountsOver(ps, 13));
        Assert.Equal(looping, ps.IsPlaying);
    }

    [Fact]
    public void A_pool_asked_for_more_than_its_maximum_caps_and_says_so_once()
    {
        var ps = Make(p => { p.MaxParticles = 10; p.EmissionRate = 80; }); // ten a frame
        Frames(1);
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);
        Frames(3);
        Assert.Equal(10, ps.ParticleCount);
        var warnings = Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(["PARTICLES: 'Sparks' was asked for more than its 10 particles: the rest are not emitted"], warnings);

        // A bigger pool takes the ones alive along.
        ps.MaxParticles = 20;
        ps.Emit(5);
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_out_while_clear_removes_them_and_emit_works_stopped()
    {
        var ps = Make(p => { p.EmissionRate = 8; p.StartLifetime = 0.5f; });
        Frames(3);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal([3, 2, 1, 0, 0], CountsOver(ps, 5)); // ages 0.25, 0.125, 0 die at 0.5
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Frames(2);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_move_with_their_object()
    {
        var world = Make(p => { p.SimulationSpace = ParticleSpace.World; p.StartSpeed = 0; });
        var local = Make(p => { p.SimulationSpace = ParticleSpace.Local; p.StartSpeed = 0; });
        world.Transform.Position = local.Transform.Position = new Vector3(1, 2, 3);
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = local.Transform.Position = new Vector3(10, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), world.Particles[0].Position);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), local.Transform.TransformPoint(local.Particles[0].Position));
    }

    [Fact]
    public void Particles_leave_in_the_cone_turned_with_their_object_and_fall_with_gravity()
    {
        var ps = Make(p =>
        {
            p.SimulationSpace = ParticleSpace.World;
            p.Direction = Vector3.UnitX;
            p.ConeAngle = 30;
            p.StartSpeed = 2;
        });
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the object's +X points up the world
        ps.Emit(200);
        float widest = 0;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 4);
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(widest, 20f, 30.01f); // inside the cone, and the cone is not a line

        var straight = Make(p => { p.SimulationSpace = ParticleSpace.World; p.ConeAngle = 0; p.StartSpeed = 1; p.Gravity = new Vector3(0, -8, 0); });
        straight.Emit(1);
        Frames(1); // velocity 1 - 8 × 0.125 = 0, then the move: no move at all
        Assert.Equal(Vector3.Zero, straight.Particles[0].Velocity);
        Frames(1);
        Assert.Equal(new Vector3(0, -1, 0), straight.Particles[0].Velocity);
        Assert.Equal(new Vector3(0, -0.125f, 0), straight.Particles[0].Position);
    }

    [Fact]
    public void Size_and_colour_change_over_each_particle_s_life()
    {
        var ps = Make(p =>
        {
            p.StartLifetime = 1;
            p.StartSize = 1; p.EndSize = 3;
            p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0);
        });
        ps.Emit(1);
        Frames(4); // half its life
        var half = ps.Particles[0];
        Assert.Equal(0.5f, half.Age);
        Assert.Equal(2f, half.Size);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), half.Color);
    }

    [Fact]
    public void The_simulation_speed_scales_the_clock_and_the_same_seed_gives_the_same_particles()
    {
        var fast = Make(p => { p.EmissionRate = 8; p.SimulationSpeed = 2; p.StartLifetime = 1; });
        Frames(2);
        Assert.Equal(4, fast.ParticleCount);

        Vector3[] Velocities()
        {
            var ps = Make(p => { p.RandomSeed = 99; p.ConeAngle = 90; });
            ps.Emit(3);
            return ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }
        var a = Velocities();
        Assert.Equal(a, Velocities());
        Assert.NotEqual(a[0], a[1]);
    }
}
