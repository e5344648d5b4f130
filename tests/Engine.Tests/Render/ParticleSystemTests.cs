/*
 * Runs particle systems on the fixed 30 fps clock and checks how many particles live, how control
 * passes to child systems, whether a seed repeats a run, and how systems are batched for drawing.
 * System builds them with a lifetime of 1 s and a point shape, which makes the counts easy to work
 * out. A fixture's first frame adds no time, so n frames amount to n - 1 steps.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Render;

public class ParticleSystemTests
{
    /// <summary>
    /// Lifetime and shape are set before setup runs, so a test can override them there. A parent,
    /// if given, links the system for the calls that act on children.
    /// </summary>
    private static ParticleSystem System(SceneFixture f, string name, Action<ParticleSystem> setup, Transform? parent = null)
    {
        var o = new SceneObject(name, f.Scene);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 1;
        ps.Shape = ParticleShape.Point;
        setup(ps);
        o.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    /// <summary>
    /// With rate 10 and a life of 1 s, ten particles are alive once births and deaths balance. The
    /// one-shot case stops emitting at 1 s: at 1.5 s only those born after 0.5 s remain, which is
    /// 5. The looped burst fires at 0.25 s, 1.25 s and 2.25 s, each replacing the one before.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int[]> Counts => new()
    {
        // Counts after 0.5 s, 1.5 s and 3 s on the 30 fps test clock (lifetime 1 s); the first frame has no time.
        { "rate 10/s reaches rate x lifetime", p => p.RateOverTime = 10, new[] { 5, 10, 10 } },
        { "a burst of 20 lives one second", p => { p.RateOverTime = 0; p.Bursts.Add(new ParticleBurst(0, 20)); }, new[] { 20, 0, 0 } },
        { "a burst in every loop of 1 s", p => { p.RateOverTime = 0; p.Duration = 1; p.Bursts.Add(new ParticleBurst(0.25f, 4)); }, new[] { 4, 4, 4 } },
        { "max particles caps the rate", p => { p.RateOverTime = 100; p.MaxParticles = 30; }, new[] { 30, 30, 30 } },
        { "a one-shot system ends after its duration", p => { p.RateOverTime = 10; p.Duration = 1; p.Looping = false; }, new[] { 5, 5, 0 } },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Particle_counts_follow_rate_bursts_and_lifetime_on_the_fixed_clock(string what, Action<ParticleSystem> setup, int[] expected)
    {
        using var f = new SceneFixture();
        var ps = System(f, "fx", setup);
        var counts = new List<int>();
        // These add up to 16, 46 and 91 frames. Less the first one, that is 15, 45 and 90 steps,
        // or 0.5 s, 1.5 s and 3 s.
        foreach (var frames in new[] { 16, 30, 45 })
        {
            f.Frames(frames);
            counts.Add(ps.ParticleCount);
        }
        Assert.True(expected.SequenceEqual(counts), $"{what}: {string.Join(", ", counts)}");
    }

    [Fact]
    public void Stop_and_clear_take_the_child_systems_along()
    {
        using var f = new SceneFixture();
        var parent = System(f, "parent", p => p.RateOverTime = 20);
        var child = System(f, "child", p => p.RateOverTime = 20, parent.Transform);
        f.Frames(30);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        parent.Stop();
        Assert.False(child.IsEmitting);
        // Half a second is less than the lifetime of 1 s, so particles born shortly before the
        // stop are still there.
        f.Frames(15);
        Assert.True(child.ParticleCount > 0, "stopped systems let their particles finish");
        // Now 1.5 s after the stop, longer than any particle lives. Only with the last one gone
        // does a system count as no longer playing.
        f.Frames(30);
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));
        Assert.False(parent.IsPlaying || child.IsPlaying);

        parent.Play();
        f.Frames(15);
        Assert.True(child.IsPlaying && child.ParticleCount > 0);
        parent.Stop(withChildren: false, clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(child.ParticleCount > 0);
        // The parent is already empty, so this call shows that Clear reaches the child.
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_gravity_pulls_them_down()
    {
        // Makes a new scene for each run and copies the positions out before the fixture is
        // disposed, so the two results share nothing but the seed and settings.
        Vector3[] Run()
        {
            using var f = new SceneFixture();
            var ps = System(f, "fx", p =>
            {
                p.RateOverTime = 30;
                p.Shape = ParticleShape.Cone;
                p.GravityModifier = 1;
                p.StartSpeed = 2;
                p.RandomSeed = 42;
                p.SimulationSpace = SimulationSpace.World;
            });
            f.Frames(20);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        // Exact equality, with no tolerance: the seed and the fixed clock together must repeat the
        // run.
        Assert.Equal(a, b);
        Assert.Contains(a, p => p.Y < 0);
    }

    [Fact]
    public void Systems_sharing_a_material_draw_as_one_batch()
    {
        using var f = new SceneFixture();
        var sparks = new Material("sparks", ShaderLibrary.Particle, 3000);
        var smoke = new Material("smoke", ShaderLibrary.Particle, 3000);
        foreach (var (name, m) in new[] { ("a", sparks), ("b", sparks), ("c", smoke) })
        {
            // A single burst and no rate gives exactly 10 particles, all still alive after three
            // frames.
            var ps = System(f, name, p => { p.RateOverTime = 0; p.Bursts.Add(new ParticleBurst(0, 10)); });
            ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = m;
        }
        f.Frames(3);
        var batches = f.Backend.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.Particles).Select(c => (c.Material, c.Count)).ToList();
        // The two systems with the sparks material merge into 10 + 10 = 20. Smoke has the same
        // queue but stays apart, so the material decides.
        Assert.Equal(new[] { ("sparks", 20), ("smoke", 10) }, batches);
    }

    [Fact]
    public void A_system_draws_as_one_batch_with_its_renderers_queue()
    {
        using var f = new SceneFixture();
        var ps = System(f, "fx", p => p.RateOverTime = 50);
        var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        // Set on the renderer without assigning a material: the batch must carry this queue and
        // still name the default particle material.
        renderer.RenderQueue = 3100;
        f.Frames(10);
        var batches = f.Backend.LastFrameCommands.Where(c => c.Kind == RenderCommandKind.Particles).ToList();
        var one = Assert.Single(batches);
        Assert.Equal((ps.ParticleCount, 3100, "Default-Particle"), (one.Count, one.Queue, one.Material));
    }
}
