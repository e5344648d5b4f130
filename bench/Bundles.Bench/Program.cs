/*
 * Times reading one asset out of a bundle against reading a plain file, then 50 asynchronous opens
 * started together against the same opens one by one. ExtractOneOf200 and AsyncOpens each write
 * their input under a shared temporary root, wrap the two ways in local functions that return a
 * time, and hand them to Alternate, which returns both medians. The root is deleted at the end,
 * also after an exception.
 */
using System.Diagnostics;
using Qel.Engine;

// Stopwatch harness: each case runs its baseline and its subject alternately in the same process, on the same
// files (warm in the page cache), and reports medians of several rounds and their ratio.
//   dotnet run -c Release --project bench/Bundles.Bench
var root = Directory.CreateTempSubdirectory("qel-bundles-bench-").FullName;
try
{
    Console.WriteLine($"runtime {Environment.Version}, {Environment.ProcessorCount} cpus, {Environment.OSVersion}");
    ExtractOneOf200(root, compressible: false);
    ExtractOneOf200(root, compressible: true);
    AsyncOpens(root);
}
finally
{
    Directory.Delete(root, recursive: true);
}

static void ExtractOneOf200(string root, bool compressible)
{
    const int assets = 200, size = 16 * 1024, target = 137;
    var rng = new Random(42);
    var w = new BundleWriter();
    byte[]? expected = null;
    for (int i = 0; i < assets; i++)
    {
        var data = new byte[size];
        if (compressible)
            for (int k = 0; k < size; k++) data[k] = (byte)"the quick brown fox jumps over the lazy dog "[(k + i) % 44];
        else rng.NextBytes(data);
        w.Add($"asset_{i:D3}", AssetKind.Text, data);
        // The target's bytes are kept so that the plain file holds the same 16 KB as the asset,
        // and both sides deliver equal data.
        if (i == target) expected = data;
    }
    var bundle = Path.Combine(root, compressible ? "text.bytes" : "random.bytes");
    File.WriteAllBytes(bundle, w.ToArray());
    var plain = Path.Combine(root, compressible ? "text.plain" : "random.plain");
    File.WriteAllBytes(plain, expected!);

    int n = 2000;
    double Bundle()
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            // Open, load and unload all lie inside the timed loop, so the figure is the full cost
            // of getting one asset from a closed bundle.
            var b = AssetBundle.Open(bundle)!;
            var t = b.LoadAsset<TextAsset>($"asset_{target:D3}")!;
            if (t.Bytes.Length != size) throw new InvalidOperationException();
            b.Unload(true);
        }
        return sw.Elapsed.TotalMicroseconds / n;
    }
    double Plain()
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
            if (File.ReadAllBytes(plain).Length != size) throw new InvalidOperationException();
        return sw.Elapsed.TotalMicroseconds / n;
    }
    var (p, b) = Alternate(Plain, Bundle);
    Console.WriteLine($"open + extract 1 of {assets} ({size / 1024} KB, {(compressible ? "LZ4 text" : "raw random")}): " +
                      $"plain file {p:F1} us, bundle {b:F1} us, ratio bundle/plain {b / p:F2}");
}

static void AsyncOpens(string root)
{
    const int count = 50;
    var paths = new List<string>();
    for (int i = 0; i < count; i++)
    {
        var w = new BundleWriter();
        for (int k = 0; k < 100; k++) w.Add($"a{k}", AssetKind.Text, new byte[256]);
        var p = Path.Combine(root, $"b{i:D2}.bytes");
        File.WriteAllBytes(p, w.ToArray());
        paths.Add(p);
    }
    // A real clock paced at 500 frames per second: frames then stand for time the way they do in a game, and a
    // request that completes "in a later frame" costs whole frames.
    using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(root, "data"), TargetFrameRate = 500 });
    // Each round overwrites these counts, so the report shows the frames of the last round beside
    // median times.
    int sideFrames = 0, seqFrames = 0;
    double SideBySide()
    {
        var sw = Stopwatch.StartNew();
        int start = engine.Time.FrameCount;
        // ToList starts every open once, here. Left lazy, the query would run again at each IsDone
        // check and start new opens.
        var requests = paths.Select(AssetBundle.OpenAsync).ToList();
        while (requests.Any(r => !r.IsDone)) engine.RunFrames(1);
        sideFrames = engine.Time.FrameCount - start;
        // The time is taken before the bundles are unloaded, so unloading is not part of it.
        var t = sw.Elapsed.TotalMilliseconds;
        foreach (var r in requests) r.Bundle!.Unload(true);
        return t;
    }
    double OneAfterAnother()
    {
        var sw = Stopwatch.StartNew();
        int start = engine.Time.FrameCount;
        var bundles = new List<AssetBundle>();
        foreach (var p in paths)
        {
            // The next open starts only after this one is done. If each needed one frame, 50 opens
            // would take 50 frames, about 100 ms at 2 ms a frame.
            var r = AssetBundle.OpenAsync(p);
            while (!r.IsDone) engine.RunFrames(1);
            bundles.Add(r.Bundle!);
        }
        seqFrames = engine.Time.FrameCount - start;
        var t = sw.Elapsed.TotalMilliseconds;
        foreach (var b in bundles) b.Unload(true);
        return t;
    }
    var (seq, side) = Alternate(OneAfterAnother, SideBySide);
    // Here the baseline is divided by the subject, so a figure above 1 means that opening side by
    // side is faster. The cast keeps the frame ratio from being an integer division.
    Console.WriteLine($"async open of {count} bundles: one after another {seq:F2} ms ({seqFrames} frames), side by side {side:F2} ms " +
                      $"({sideFrames} frames); ratio one-after-another/side-by-side {seq / side:F1} in time, {(double)seqFrames / sideFrames:F1} in frames");
}

// Runs both, alternating, after a warm-up; medians of the rounds.
static (double Baseline, double Subject) Alternate(Func<double> baseline, Func<double> subject, int rounds = 9)
{
    baseline(); subject();
    var a = new List<double>();
    var b = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        a.Add(baseline());
        b.Add(subject());
    }
    return (Median(a), Median(b));
}

// Sorts the caller's list in place and takes the middle item, index 4 of 9. An empty list would
// throw.
static double Median(List<double> v)
{
    v.Sort();
    return v[v.Count / 2];
}
