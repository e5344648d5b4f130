using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qel.Engine;

namespace Qel.Bench;

/// <summary>
/// 10,000 live particles stepped once (1/30 s: age, death check, gravity, move, compaction of the live ones) by the
/// engine's particle system, against the baseline: a plain loop over an array of the same structs doing the same
/// integration. Particles live far longer than the run, so the count stays at 10,000.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    public const int Count = 10_000;
    private const float Dt = 1f / 30;

    private GameEngine _engine = null!;
    private string _dataDir = null!;
    private ParticleSystem _system = null!;
    private Particle[] _plain = null!;
    private int _plainCount;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameEngine.CreateHeadless(_dataDir);
        var o = new SceneObject("fx", _engine.Scene);
        _system = o.AddComponent<ParticleSystem>();
        _system.RateOverTime = 0;
        _system.MaxParticles = Count;
        _system.StartLifetime = 1e9f;
        _system.Duration = 1e9f;
        _system.GravityModifier = 1;
        _system.SimulationSpace = SimulationSpace.World;
        _system.PlayOnAwake = false;
        _system.Bursts.Add(new ParticleBurst(0, Count));
        _system.Play();
        _system.Step(Dt);
        if (_system.ParticleCount != Count) throw new InvalidOperationException($"{_system.ParticleCount} particles");
        _plain = _system.Particles.ToArray();
        _plainCount = _plain.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain struct-array loop, 10,000 particles")]
    public void PlainLoop()
    {
        var gravityStep = new Vector3(0, -9.81f, 0) * Dt;
        var span = _plain.AsSpan(0, _plainCount);
        int live = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.Age += Dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravityStep;
            p.Position += p.Velocity * Dt;
            if (live != i) span[live] = p;
            live++;
        }
        _plainCount = live;
    }

    [Benchmark(Description = "particle system step, 10,000 particles")]
    public void SystemStep() => _system.Step(Dt);
}

/// <summary>
/// Getting and releasing one temporary render target of a given descriptor from the pool, against the baseline:
/// one dictionary look-up of a target by the same descriptor.
/// </summary>
public class TargetPoolBenchmarks
{
    private readonly RenderTargetPool _pool = new();
    private readonly Dictionary<RenderTextureDescriptor, RenderTexture> _dict = new();
    private readonly RenderTextureDescriptor _desc = new(320, 180);

    [GlobalSetup]
    public void Setup()
    {
        _pool.Release(_pool.Get(_desc));
        _dict[_desc] = new RenderTexture(_desc);
    }

    [Benchmark(Baseline = true, Description = "dictionary look-up by descriptor")]
    public RenderTexture Lookup() => _dict[_desc];

    [Benchmark(Description = "pool get and release")]
    public RenderTexture GetRelease()
    {
        var rt = _pool.Get(_desc);
        _pool.Release(rt);
        return rt;
    }
}
