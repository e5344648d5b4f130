/*
 * Runs two media benchmarks, chosen by the first argument: decoding a clip along several routes,
 * and frame times while a large scene loads. Main hands both a temporary directory and deletes it
 * even when one throws. Video creates the clip with ffmpeg, times each case in every round and
 * prints medians against the first case. SceneLoad writes its own bundles, then drives the engine
 * one frame at a time until the load is done.
 */
using System.Diagnostics;
using System.Text;
using FFMpegCore;
using FFMpegCore.Pipes;
using Qel.Engine;

namespace Qel.Media.Bench;

/// <summary>
/// "video": decoding a 1280x720, 60 fps, 10 s H.264 clip (made here with ffmpeg) to RGBA: ffmpeg writing raw RGBA
/// frames to /dev/null (the baseline), ffmpeg decoding alone (4:2:0 frames to /dev/null, the floor), our frame
/// reader alone (ffmpeg piping 4:2:0 frames to this process, converted to RGBA here), the whole
/// VideoPlayer on a headless engine, and FFMpegCore's pipe sink, each round in turn, medians of the rounds.
/// "scene": frame-to-frame times of an engine paced at 60 fps while a scene of 2,000 objects referring to 50 MB of
/// textures loads asynchronously; the longest against the median.
/// </summary>
public static class Program
{
    /// <summary>
    /// Arguments are the mode, the number of rounds and "nowrapper", for example: video 5
    /// nowrapper. An unknown mode runs neither benchmark and still returns 0.
    /// </summary>
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        var dir = Directory.CreateTempSubdirectory("qel-media-bench-").FullName;
        try
        {
            if (what is "video" or "all") Video(dir, args.Length > 1 ? int.Parse(args[1]) : 3, withWrapper: args.Length <= 2 || args[2] != "nowrapper");
            if (what is "scene" or "all") SceneLoad(dir);
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    private static void Video(string dir, int rounds, bool withWrapper)
    {
        var clip = Path.Combine(dir, "clip720.mp4");
        // 60 frames a second for 10 seconds makes 600 frames, the number the two plain ffmpeg
        // cases below return as a constant instead of counting.
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=60:duration=10", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", clip);
        // The order matters: the first case is the baseline for the ratios, and the last is the
        // one dropped when the wrapper is left out.
        var cases = new (string Name, Func<long> Body)[]
        {
            ("ffmpeg raw RGBA frames to /dev/null (baseline)", () => { Run("ffmpeg", "-v", "error", "-y", "-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "/dev/null"); return 600; }),
            // The floor: decoding alone, no conversion, nothing crossing a pipe.
            ("ffmpeg raw 4:2:0 frames to /dev/null (decoding alone)", () => { Run("ffmpeg", "-v", "error", "-y", "-i", clip, "-f", "rawvideo", "-pix_fmt", "yuv420p", "/dev/null"); return 600; }),
            ("frame reader (ffmpeg pipe, ring of 3)", () => ReaderOnly(clip)),
            ("VideoPlayer on a headless engine", () => Player(dir, clip)),
            ("FFMpegCore pipe sink", () => FfmpegCore(clip)),
        };
        if (!withWrapper) cases = cases[..^1];
        var times = cases.Select(_ => new List<double>()).ToArray();
        var frames = new long[cases.Length];
        // Cases are nested inside rounds, so a slow spell on the machine is spread over them
        // instead of hitting one. At least one round is needed, as Median fails on an empty list.
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < cases.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                // Holds the last round's count only; the times keep every round.
                frames[i] = cases[i].Body();
                times[i].Add(sw.Elapsed.TotalSeconds);
            }
        double baseline = Median(times[0]);
        Console.WriteLine($"| case | wall time (median of {rounds}) | ratio | frames |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine($"| {cases[i].Name} | {Median(times[i]):F2} s | {Median(times[i]) / baseline:F2} | {frames[i]} |");
    }

    private static long ReaderOnly(string clip)
    {
        using var reader = new VideoFrameReader("ffmpeg", clip, 1280, 720);
        long n = 0;
        while (true)
        {
            // The buffer goes back as soon as the frame is counted, so the reader can use it again
            // for a later frame.
            if (reader.TryTake(out _, out var px)) { n++; reader.GiveBack(px); continue; }
            // The reader can be finished while frames still wait, so the loop also needs an empty
            // queue. Testing Finished first means a frame that arrived after the failed take is
            // still seen by TryPeek.
            if (reader.Finished && !reader.TryPeek(out _)) break;
            Thread.Sleep(0);
        }
        return n;
    }

    private static long Player(string dir, string clip)
    {
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(dir, "data"), Clock = new FixedClock(), TargetFrameRate = 60 });
        var v = new SceneObject("video", engine.Scene).AddComponent<VideoPlayer>();
        v.Url = clip;
        bool end = false;
        // Subscribed before Play, so the end cannot pass unnoticed and leave the loop running.
        v.EndReached += _ => end = true;
        v.Play();
        while (!end)
        {
            engine.RunFrames(1); // the fixed clock steps 1/60 s without waiting: the player runs as fast as frames come
            Thread.Sleep(0);
        }
        // Dropped frames were decoded too, so they count as work done.
        return v.FramesShown + v.FramesDropped;
    }

    private static long FfmpegCore(string clip)
    {
        var sink = new CountingStream();
        FFMpegArguments.FromFileInput(clip)
            .OutputToPipe(new StreamPipeSink(sink), o => o.ForceFormat("rawvideo").WithCustomArgument("-pix_fmt rgba"))
            .ProcessSynchronously();
        // One RGBA frame is 1280 * 720 * 4 = 3,686,400 bytes, so 600 frames give 2,211,840,000.
        // That is more than an int can hold, which is why the stream counts in a long.
        return sink.Length / (1280 * 720 * 4);
    }

    /// <summary>
    /// A write-only sink that adds up byte counts and throws the data away, so storing the frames
    /// costs nothing. Asynchronous writes reach these overrides through the Stream base class.
    /// </summary>
    private sealed class CountingStream : Stream
    {
        private long _n;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _n;
        public override long Position { get => _n; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => _n += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _n += buffer.Length;
    }

    private static void SceneLoad(string dir)
    {
        // 13 textures of 1024 x 1024 (52 MB of pixels) and 100 roots of 20 objects, each with a quad on a texture.
        var bundles = Path.Combine(dir, "bundles");
        Directory.CreateDirectory(bundles);
        for (int t = 0; t < 13; t++)
        {
            var px = new byte[1024 * 1024 * 4];
            // Seeding with the index makes each texture different but the same on every run.
            var rng = new Random(t);
            rng.NextBytes(px); // noise: decoding it is real work
            File.WriteAllBytes(Path.Combine(bundles, $"tex{t}.bytes"), new BundleWriter().Add($"tex{t}", AssetKind.Texture, ImageCodec.EncodePng(1024, 1024, px)).ToArray());
        }
        var roots = new List<byte[]>();
        for (int r = 0; r < 100; r++)
        {
            // With two dollar signs the holes are {{r}} and single braces are plain JSON. The item
            // text below contains }} itself, so it needs three.
            var sb = new StringBuilder($$"""{"name": "root{{r}}", "children": [""");
            var refs = new List<AssetReference>();
            for (int c = 0; c < 19; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($$$"""{"name": "item{{{c}}}", "position": [{{{c}}}, {{{r}}}, 0], "components": [{"type": "QuadSprite", "fields": {"Width": 10, "Height": 10}}]}""");
                // Spreads the textures over the objects: root 2, child 3 gives 41 % 13 = 2. The 19
                // consecutive values in a root cover all 13 textures.
                int tex = (r * 19 + c) % 13;
                // The path names the field the texture belongs to, so its index must match the
                // child's place in the JSON array above.
                refs.Add(new AssetReference($"tex{tex}.bytes", $"tex{tex}", "Texture", $"$.children[{c}].components[0].fields.Texture"));
            }
            sb.Append("]}");
            roots.Add(TemplateAsset.Encode(sb.ToString(), refs));
        }
        var scenePath = Path.Combine(bundles, "big.bytes");
        File.WriteAllBytes(scenePath, new BundleWriter().Add("big", AssetKind.Scene, SceneAsset.Encode(roots)).ToArray());

        using var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(dir, "data2"), TargetFrameRate = 60 });
        var bundle = AssetBundle.Open(scenePath)!;
        // Lets the engine run for about half a second at 60 fps, so start-up work stays out of the
        // measured frames.
        engine.RunFrames(30);
        var load = engine.Scenes.LoadAsync("big", SceneLoadMode.Additive);
        // Must hold at least two entries when the loop ends: the first is removed, and Max throws
        // on an empty list.
        var frames = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!load.IsDone)
        {
            engine.RunFrames(1);
            // Measured from the end of one frame to the end of the next, so the pacing wait is
            // included and an undisturbed frame takes about 16.7 ms.
            double now = sw.Elapsed.TotalMilliseconds;
            frames.Add(now - last);
            last = now;
        }
        frames.RemoveAt(0); // the first interval includes the wait before the load began
        Console.WriteLine($"scene: {load.Scene.RootCount} roots, {engine.Scene.Walk().Count()} objects, error {load.Error ?? "none"}");
        Console.WriteLine($"| frames during the load | median frame | longest frame | ratio | load took |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        Console.WriteLine($"| {frames.Count} | {Median(frames):F1} ms | {frames.Max():F1} ms | {frames.Max() / Median(frames):F2} | {sw.Elapsed.TotalSeconds:F2} s |");
        bundle.Unload(true);
    }

    /// <summary>
    /// Averages the two middle values for an even count: 1, 2, 4, 8 gives 3. The list must not be
    /// empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the tool from blocking on a full error pipe, and
        // the text goes into the exception if it fails.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
    }
}
