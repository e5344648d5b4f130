using System.Diagnostics;

// Stopwatch harness: every figure of one run is measured side by side in this process.
//   dotnet run -c Release --project bench/Res.Bench
const int Requests = 2_000_000;

var held = MemLoader.Get("ui/icons/hero_01.png");
held.Start(); // completes at once: the loader is in the shared pool, held once
var dict = new Dictionary<(Type, Type, string), object> { [(typeof(MemLoader), typeof(object), "ui/icons/hero_01.png")] = held };

double Measure(Action body, int n)
{
    // Warm-up: a whole round, so the first size measured runs optimised code like the others (a single call
    // left the first size's figures on unoptimised code).
    for (int i = 0; i < n; i++) body();
    var best = double.MaxValue;
    for (int round = 0; round < 5; round++)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) body();
        best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
    }
    return best;
}

var path = "ui/icons/hero_01.png";
double request = Measure(() => { MemLoader.Get(path).Release(); }, Requests);
object? sink = null;
double lookup = Measure(() => { dict.TryGetValue((typeof(MemLoader), typeof(object), path), out sink); }, Requests);
Console.WriteLine($"request of a held asset (acquire + release): {request:F1} ns");
Console.WriteLine($"plain dictionary look-up of the same key:    {lookup:F1} ns");
Console.WriteLine($"ratio: {request / lookup:F2}x");

// LRU revive and removal: N loaders parked, then revive one and park it again, at random. Floors, side by side:
// for the revive, the pool look-up of the same random keys touching the loader and nothing else; for the removal,
// a plain dictionary of N objects of about a loader's size with a queue of their keys, dropping the oldest and
// adding a fresh one under a new key of the same form (what any bounded cache of N entries does, collector
// included).
Console.WriteLine("parked: revive+park | floor: look-up | dispose oldest+park new | floor: dictionary + queue");
foreach (var n in new[] { 1_000, 10_000, 100_000 })
{
    AbstractLoader.ReleaseAll();
    AbstractLoader.LoaderDisposeThreshold = int.MaxValue;
    var urls = Enumerable.Range(0, n).Select(i => "lru/" + i).ToArray();
    foreach (var u in urls)
    {
        var l = MemLoader.Get(u);
        l.Start();
        l.Release(); // parked
    }
    var rng = new Random(7);
    var picks = Enumerable.Range(0, 1 << 16).Select(_ => urls[rng.Next(n)]).ToArray();
    int k = 0;
    double revive = Measure(() => { MemLoader.Get(picks[k++ & 0xFFFF]).Release(); }, 500_000);
    var cache = AbstractLoader.GetPool(Pool.Cache);
    double reviveFloor = Measure(() => { var l = cache[new LoaderKey(typeof(MemLoader), typeof(object), picks[k++ & 0xFFFF])]; l.RefCount++; l.RefCount--; }, 500_000);
    double removal = Measure(() =>
    {
        // Collection of the oldest one over the threshold, then a fresh one parked to keep the count.
        AbstractLoader.LoaderDisposeThreshold = AbstractLoader.UnusedLoaderCount - 1;
        AbstractLoader.DoGarbageCollect();
        var l = MemLoader.Get("lru/new" + k++);
        l.Start();
        l.Release();
    }, 100_000);
    AbstractLoader.ReleaseAll();
    var plain = new Dictionary<string, PlainEntry>();
    var order = new Queue<string>();
    foreach (var u in urls) { plain[u] = new PlainEntry(); order.Enqueue(u); }
    double removalFloor = Measure(() =>
    {
        plain.Remove(order.Dequeue());
        var u = "lru/new" + k++;
        plain[u] = new PlainEntry();
        order.Enqueue(u);
    }, 100_000);
    Console.WriteLine($"{n,7}: {revive,6:F1} ns | {reviveFloor,6:F1} ns | {removal,6:F1} ns | {removalFloor,6:F1} ns");
}

/// <summary>About the size of a loader: the removal floor's entries.</summary>
sealed class PlainEntry
{
    public object? A, B, C, D, E, F, G, H, I, J;
    public long K, L, M, N;
    public List<int> Callbacks = new();
}

/// <summary>A loader whose load completes at once with a plain object: the pool and LRU machinery alone.</summary>
sealed class MemLoader : AbstractLoader
{
    public static MemLoader Get(string url) => AutoNew<MemLoader>(url, typeof(object), LoaderMode.Sync)!;
    protected override void Load() => OnFinish(new object());
}
