using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qel.Engine;

namespace Qel.Bench;

/// <summary>
/// Finding the overlapping pairs among N contact shapes: the engine's sort-and-sweep against testing every pair.
/// Both place every shape from its transform and run the same exact tests on the candidates, and both produce the
/// same pair set; only the candidate search differs. Circles of radius 0.5 (two in three carrying a body) spread
/// over a square that grows with N, so each shape has the same few neighbours at every size. "full pass" is the
/// whole fixed-step pass (with enter/stay/exit bookkeeping, no handlers).
/// </summary>
[MemoryDiagnoser]
public class ContactBenchmarks
{
    [Params(100, 1_000, 10_000)]
    public int Shapes;

    private GameEngine _engine = null!;
    private string _dataDir = null!;
    private ContactSystem _system = null!;
    private readonly Dictionary<long, ContactSystem.PairInfo> _pairs = new();

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameEngine.CreateHeadless(_dataDir);
        var rng = new Random(3);
        float side = MathF.Sqrt(Shapes) * 2; // ~0.25 shapes per unit of area
        for (int i = 0; i < Shapes; i++)
        {
            var o = new SceneObject("s" + i, _engine.Scene);
            o.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * side, (float)rng.NextDouble() * side, 0);
            o.AddComponent<ContactCircle2D>().Radius = 0.5f;
            if (i % 3 != 0) o.AddComponent<ContactBody>();
        }
        _system = ContactSystem.Of(_engine);
        _system.FindPairsSweep(_pairs);
        int sweep = _pairs.Count;
        _system.FindPairsAllPairs(_pairs);
        if (sweep != _pairs.Count) throw new InvalidOperationException("the two searches disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "all pairs")]
    public int AllPairs()
    {
        _system.FindPairsAllPairs(_pairs);
        return _pairs.Count;
    }

    [Benchmark(Description = "sort and sweep")]
    public int Sweep()
    {
        _system.FindPairsSweep(_pairs);
        return _pairs.Count;
    }

    [Benchmark(Description = "full pass")]
    public int FullPass()
    {
        _system.FixedStep();
        return _system.PairCount;
    }
}
