/*
 * Steps a headless host through fixed frames and checks how many particles a system holds, how
 * they move and when it plays. xUnit makes a new instance of the class for each test, so every
 * test gets its own host, which Dispose ends. NewSystem builds a system with its settings, and
 * Quiet switches off automatic emission for tests that place particles themselves with Emit. A
 * second class warms up a hundred animators and particle systems and then checks that further
 * frames allocate no memory.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    // 1/8 s frames keep the expected counts exact.
    readonly HeadlessHost _host = new(new HeadlessOptions { RethrowExceptions = true, FrameTime = 0.125f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The settings go in through the AddComponent callback so that they are in place when the
    /// component wakes; PlayOnAwake set afterwards would come too late.
    /// </summary>
    static ParticleSystem NewSystem(Action<ParticleSystem> configure, Vector3 position = default)
    {
        var go = new GameObject("fx");
        go.Transform.Position = position;
        return go.AddComponent(configure);
    }

    static void Quiet(ParticleSystem p)
    {
        p.PlayOnAwake = false;
        p.EmissionRate = 0f;
        p.StartLifetime = 1f;
    }

    [Fact]
    public void Burst_emits_that_many_within_the_cone_around_the_object_up_axis()
    {
        var ps = NewSystem(p => { Quiet(p); p.ConeAngle = 30f; p.StartSpeed = new FloatRange(2f, 3f); });
        ps.Transform.Rotation = MathX.Euler(0, 0, 90); // up axis now points to -X
        // Emit takes effect at once, with no frame in between, and does not set the system
        // playing.
        ps.Emit(40);
        Assert.Equal(40, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        var up = ps.Transform.Up;
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Alive);
            Assert.InRange(p.Velocity.Length(), 2f, 3f);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // staying within 30 degrees means at least about 0.866. The small margin absorbs
            // rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), up) >= MathF.Cos(30f * MathX.Deg2Rad) - 1e-5f, $"{p.Velocity} leaves the cone");
        }
    }

    [Fact]
    public void Particles_die_after_their_lifetime()
    {
        var ps = NewSystem(p => { Quiet(p); p.StartLifetime = new FloatRange(0.5f, 1f); });
        ps.Emit(25);
        // Three frames are 0.375 s, below the shortest lifetime of 0.5 s, so nothing has died yet.
        _host.Step(3);
        Assert.Equal(25, ps.ParticleCount);
        _host.Step(4);
        // At 0.875 s some of the random lifetimes have run out and some have not. One more frame
        // makes 1 s, the longest lifetime, and the pool must be empty.
        Assert.InRange(ps.ParticleCount, 1, 24);
        foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime);
        _host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Pool_caps_bursts_and_emission()
    {
        var ps = NewSystem(p => { p.MaxParticles = 50; p.EmissionRate = 1000f; p.StartLifetime = 10f; });
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);
        // At 1000 per second a frame asks for 125 more particles, while the 10 s lifetime keeps
        // all 50 places taken.
        _host.Step(5);
        Assert.Equal(50, ps.ParticleCount);
        Assert.Equal(50, ps.Particles.Length);
    }

    [Fact]
    public void Emission_rate_is_per_second_and_stop_ends_it()
    {
        var ps = NewSystem(p => { p.EmissionRate = 20f; p.StartLifetime = 1.5f; });
        Assert.True(ps.IsPlaying);
        // Eight frames are 1 s, so 20 are emitted, and none has reached its 1.5 s lifetime.
        _host.Step(8);
        Assert.Equal(20, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        _host.Step(6);
        Assert.InRange(ps.ParticleCount, 1, 19); // no new ones; the old ones run out
        // Twelve frames after the stop even the youngest particle is 1.5 s old.
        _host.Step(6);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        // Two frames are 0.25 s, which at 20 per second gives exactly 5.
        _host.Step(2);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_ends_after_its_duration_and_loops_repeat_their_burst()
    {
        var once = NewSystem(p => { p.Loop = false; p.Duration = 0.5f; p.EmissionRate = 20f; p.StartLifetime = 9f; });
        var looping = NewSystem(p => { p.Duration = 0.5f; p.EmissionRate = 0f; p.StartBurst = 5; p.StartLifetime = 9f; });
        // One second in total. The first system emits 20 per second for only 0.5 s, which makes
        // 10, and then stops by itself. The second is at the end of its second cycle and has not
        // yet sent a third burst.
        _host.Step(8);
        Assert.Equal((10, false), (once.ParticleCount, once.IsPlaying));
        Assert.Equal(10, looping.ParticleCount); // bursts at 0 and 0.5 s
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_follow_the_object()
    {
        var world = NewSystem(p => { Quiet(p); p.StartSpeed = 0f; }, new Vector3(1, 2, 3));
        var local = NewSystem(p => { Quiet(p); p.StartSpeed = 0f; p.WorldSpace = false; }, new Vector3(1, 2, 3));
        world.Emit(1);
        local.Emit(1);
        // Both objects move after the particles were emitted, so any difference comes from
        // WorldSpace alone.
        world.Transform.Position = local.Transform.Position = new Vector3(10, 0, 0);
        _host.Step();
        Assert.Equal(new Vector3(1, 2, 3), world.Particles[0].Position);
        // Local particles keep positions relative to the object, so they must go through
        // SimulationToWorld before they compare with world coordinates.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
    }

    [Fact]
    public void Gravity_colour_and_size_change_over_a_particle_life()
    {
        var ps = NewSystem(p =>
        {
            Quiet(p);
            p.StartSpeed = 0f;
            p.Gravity = 1f;
            p.StartLifetime = 2f;
            p.StartColor = Color.White;
            p.EndColor = Color.Black.WithAlpha(0f);
            p.StartSize = 1f;
            p.EndSize = 3f;
        });
        ps.Emit(1);
        // One second is half of the 2 s lifetime, so colour and size stand midway: white to
        // transparent black gives 0.5 in each channel, and 1 to 3 gives 2.
        _host.Step(8);
        var q = ps.Particles[0];
        Assert.Equal(-9.81f, q.Velocity.Y, 3);
        // Exact free fall over 1 s is about 4.9 units; the looser limit leaves room for the error
        // of stepping in frames.
        Assert.True(q.Position.Y < -4f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), q.Color);
        Assert.Equal(2f, q.Size);
    }

    /// <summary>
    /// Runs a system with random shape, speed and lifetime on a host of its own, and copies the
    /// particles out before that host is disposed.
    /// </summary>
    static Particle[] RunSeeded(int seed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true, Seed = seed });
        var ps = NewSystem(p => { p.Shape = ParticleShape.Sphere; p.EmissionRate = 30f; p.StartSpeed = new FloatRange(1f, 4f); p.StartLifetime = new FloatRange(0.5f, 2f); });
        host.Step(40);
        ps.Emit(5);
        return ps.Particles.ToArray();
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        var a = RunSeeded(7);
        Assert.NotEmpty(a);
        Assert.Equal(a, RunSeeded(7));
        // A different seed must change the result; otherwise equal runs would prove nothing about
        // the seed.
        Assert.NotEqual(a, RunSeeded(8));
    }

    [Fact]
    public void Deactivating_clears_and_registers_out_and_coming_back_plays_again()
    {
        var ps = NewSystem(p => p.EmissionRate = 40f);
        _host.Step(2);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(1, _host.Runtime.Rendering.ParticleSystems.Count);
        ps.GameObject.SetActive(false);
        // Read without a step in between: clearing, stopping and leaving the renderer's list all
        // happen inside SetActive.
        Assert.Equal((0, false, 0), (ps.ParticleCount, ps.IsPlaying, _host.Runtime.Rendering.ParticleSystems.Count));
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(1, _host.Runtime.Rendering.ParticleSystems.Count);
    }

    [Fact]
    public void Bad_settings_say_what_they_take()
    {
        var ps = NewSystem(Quiet);
        Assert.Contains("0 to 100000", Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = -1).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Emit(-3));
    }
}

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void Animators_and_particles_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var c = new AnimatorController().AddParameter(AnimatorParameter.Trigger("Go")).AddParameter(AnimatorParameter.Float("Speed"));
        c.AddState("A", 0.3f);
        c.AddState("B", 0.2f, loop: false);
        c.AddTransition("A", "B").When("Go", AnimatorConditionMode.If).WithDuration(0.1f);
        c.AddTransition("B", "A").AfterExitTime().WithDuration(0.05f);
        var animators = new List<Animator>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("npc " + i);
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            a.OnStateEntered += _ => { };
            animators.Add(a);
            go.AddComponent<ParticleSystem>(p => { p.EmissionRate = 30f; p.MaxParticles = 40; p.Gravity = 0.5f; });
        }
        host.Step(120); // pools full, every state visited

        // Counts bytes allocated by this thread only. The reading has to come after the warm-up,
        // so that filling the pools and first visits to states are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop itself must not allocate either: a List is enumerated through a struct and the
        // parameter names are literals.
        for (int f = 0; f < 120; f++)
        {
            foreach (var a in animators)
            {
                // Firing the trigger again and again keeps transitions starting during the
                // measured frames, so they are covered and not just idle states.
                if (f % 7 == 0) a.SetTrigger("Go");
                a.SetFloat("Speed", f);
            }
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
