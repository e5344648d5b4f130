using BenchmarkDotNet.Attributes;
using Qel.Engine;

namespace Qel.Bench;

/// <summary>
/// One headless engine frame with 10,000 scene objects, each carrying one component with a per-frame step, against
/// the baseline: a plain loop over the same 10,000 components calling the same virtual step method. A second plain
/// loop over 10,000 small objects allocated side by side shows how much is memory layout rather than the engine.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Objects = 10_000;

    private GameEngine _engine = null!;
    private string _dataDir = null!;
    private PlainBase[] _plain = null!;
    private Component[] _sameComponents = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "qel-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameEngine.CreateHeadless(_dataDir);
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i, _engine.Scene).AddComponent<Ticker>();
        _engine.RunFrame(); // starts every component
        _sameComponents = _engine.Scene.Lifecycle.Frame.Snapshot();
        if (_sameComponents.Length != Objects) throw new InvalidOperationException("not every component is stepped");
        _plain = new PlainBase[Objects];
        for (int i = 0; i < Objects; i++) _plain[i] = new PlainTicker();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain loop over the same 10,000 components")]
    public void PlainLoopSameComponents()
    {
        var items = _sameComponents;
        for (int i = 0; i < items.Length; i++) items[i].CallFrame();
    }

    [Benchmark(Description = "plain loop over 10,000 dense objects")]
    public void PlainLoopDense()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Step();
    }

    [Benchmark(Description = "engine frame, 10,000 components")]
    public void EngineFrame() => _engine.RunFrame();

    public sealed class Ticker : Component
    {
        public int Count;
        protected override void OnFrame() => Count++;
    }

    public abstract class PlainBase
    {
        public abstract void Step();
    }

    public sealed class PlainTicker : PlainBase
    {
        public int Count;
        public override void Step() => Count++;
    }
}
