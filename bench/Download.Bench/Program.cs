/*
 * Compares the downloader with a plain HttpClient loop, for speed on 200 small files and for peak
 * memory on one large file. The default run serves random files from a local content server and
 * times PlainLoop and BenchHost.Downloads in alternating rounds. It then starts this same program
 * again in "large" mode, once per method and size, and prints what each child reports. The
 * "resume" and "verify" modes go to UpdateBench, which shares BenchHost and BenchPump with this
 * code.
 */
using System.Diagnostics;
using Qel.Engine;
using qel;
using qel.Dev;

// Usage:
//   Qel.Download.Bench                 many small files (downloader vs plain HttpClient, 8 at a time), then the
//                                      large-file memory runs in child processes
//   Qel.Download.Bench large <MiB> <downloader|plain> [md5]   one large sparse file; prints the peak memory
//   Qel.Download.Bench resume [MiB]    a transfer cut at half and resumed: bytes sent after the cut (default 512)
//   Qel.Download.Bench verify [MiB]    a repair's check of that many MiB of installed bundles against md5sum
if (args.Length >= 3 && args[0] == "large") return LargeFile(int.Parse(args[1]), args[2], args.Length > 3 && args[3] == "md5");
if (args.Length >= 1 && args[0] == "resume") return UpdateBench.Resume(args.Length > 1 ? int.Parse(args[1]) : 512);
if (args.Length >= 1 && args[0] == "verify") return UpdateBench.Verify(args.Length > 1 ? int.Parse(args[1]) : 1024);

const int Files = 200, FileSize = 256 * 1024, Rounds = 5;
var work = Directory.CreateTempSubdirectory("qel-dl-bench-").FullName;
try
{
    var cdn = Path.Combine(work, "cdn");
    Directory.CreateDirectory(cdn);
    var rnd = new Random(1);
    var buf = new byte[FileSize];
    for (int i = 0; i < Files; i++)
    {
        rnd.NextBytes(buf);
        File.WriteAllBytes(Path.Combine(cdn, $"f{i:D3}.bin"), buf);
    }
    using var server = DevContentServer.Start(cdn);
    var urls = Enumerable.Range(0, Files).Select(i => $"{server.BaseUrl}f{i:D3}.bin").ToArray();
    var host = new BenchHost(Path.Combine(work, "host"));

    Console.WriteLine($"{Files} files of {FileSize / 1024} KiB from the development content server, {Rounds} rounds, median");
    var plain = new List<double>();
    var tight = new List<double>();
    var paced = new List<double>();
    // Warm both paths once (JIT, connection pool), then alternate so neither gets a cooler machine.
    PlainLoop(urls, Path.Combine(work, "plain"));
    host.Downloads(urls, "warm", paced: false);
    for (int r = 0; r < Rounds; r++)
    {
        plain.Add(PlainLoop(urls, Path.Combine(work, "plain")));
        tight.Add(host.Downloads(urls, "r" + r, paced: false));
        paced.Add(host.Downloads(urls, "p" + r, paced: true));
    }
    double p = Median(plain), t = Median(tight), f = Median(paced);
    Console.WriteLine($"plain HttpClient, 8 concurrent GETs to files : {p * 1000,8:F1} ms");
    Console.WriteLine($"downloader, unpaced headless frames          : {t * 1000,8:F1} ms  ratio {t / p:F2}x");
    Console.WriteLine($"downloader, frames paced at 60 fps          : {f * 1000,8:F1} ms  ratio {f / p:F2}x");
    host.Dispose();
}
finally
{
    Directory.Delete(work, true);
}

Console.WriteLine();
Console.WriteLine("peak memory (VmHWM) of a child process downloading one sparse file:");
// VmHWM is the highest memory use in a process's whole life and does not fall again, so each
// combination needs a fresh process. Otherwise a 64 MiB run after a 512 MiB one would show the
// larger peak.
foreach (var mode in new[] { "plain", "downloader", "downloader md5" })
    foreach (var mib in new[] { 64, 512 })
    {
        var parts = mode.Split(' ');
        var psi = new ProcessStartInfo(Environment.ProcessPath!, ["large", mib.ToString(), parts[0], parts.Length > 1 ? parts[1] : "nomd5"])
        { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet command, the process path is the dotnet host and not this
        // program, so the assembly's path must come first among the arguments.
        if (Environment.ProcessPath!.EndsWith("dotnet")) psi.ArgumentList.Insert(0, typeof(BenchHost).Assembly.Location);
        using var child = Process.Start(psi)!;
        // The output is read to its end before WaitForExit; waiting first could hang if the child
        // filled the pipe.
        Console.WriteLine($"  {mode,-15} {mib,4} MiB: " + child.StandardOutput.ReadToEnd().Trim());
        child.WaitForExit();
    }
return 0;

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s[s.Count / 2];
}

static double PlainLoop(string[] urls, string dir)
{
    // The folder is emptied before the clock starts, so each round creates its files anew and the
    // deletion is not timed.
    if (Directory.Exists(dir)) Directory.Delete(dir, true);
    Directory.CreateDirectory(dir);
    var sw = Stopwatch.StartNew();
    Baseline.Download(urls, dir).GetAwaiter().GetResult();
    return sw.Elapsed.TotalSeconds;
}

// Runs in the child process: serves one sparse file, downloads it in the given mode and prints a
// single line, which the parent copies into its table. With md5 set, the file's hash is computed
// beforehand and passed to the downloader.
static int LargeFile(int mib, string mode, bool md5)
{
    var work = Directory.CreateTempSubdirectory("qel-dl-large-").FullName;
    try
    {
        var cdn = Path.Combine(work, "cdn");
        Directory.CreateDirectory(cdn);
        var big = Path.Combine(cdn, "big.bin");
        // The size is widened to long before the shift, because 2048 MiB shifted by 20 no longer
        // fits an int.
        using (var fs = File.Create(big)) fs.SetLength((long)mib << 20); // sparse: reads as zeros, costs no disk
        string hash = "";
        if (md5)
        {
            using var zeros = File.OpenRead(big);
            hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(zeros));
        }
        using var server = DevContentServer.Start(cdn);
        GC.Collect();
        // The peak so far is printed next to the final one, since start-up, the server and the
        // hashing have already raised it. Only the growth beyond it can come from the download.
        long before = PeakKiB();
        var sw = Stopwatch.StartNew();
        if (mode == "plain")
        {
            var dir = Path.Combine(work, "plain");
            Directory.CreateDirectory(dir);
            Baseline.Download([server.BaseUrl + "big.bin"], dir).GetAwaiter().GetResult();
        }
        else
        {
            using var host = new BenchHost(Path.Combine(work, "host"));
            host.Downloads([server.BaseUrl + "big.bin"], "big", paced: false, hash);
        }
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"peak {PeakKiB() / 1024.0:F1} MiB (before the download {before / 1024.0:F1} MiB), {mib / s:F0} MiB/s");
        return 0;
    }
    finally
    {
        Directory.Delete(work, true);
    }
}

// Reads the peak resident memory in KiB from Linux's /proc. The number is padded with spaces, so
// empty pieces are dropped and piece 1 is the value, as 65536 in "VmHWM: 65536 kB". Returns -1 if
// the line is absent.
static long PeakKiB()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    return -1;
}

/// <summary>What a game would write without the downloader: one client, 8 GETs at a time, each streamed to a file.</summary>
static class Baseline
{
    /// <summary>
    /// One client serves all calls, so connections opened in the warm-up pass can be reused in the
    /// timed rounds.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task Download(string[] urls, string dir)
    {
        using var gate = new SemaphoreSlim(8);
        // Every url gets its task at once, but only eight pass the gate. A task keeps its place
        // until its body is written, and gives it back in the finally, since a failed download
        // would otherwise leave later ones waiting forever.
        await Task.WhenAll(urls.Select(async (u, i) =>
        {
            await gate.WaitAsync();
            try
            {
                // Returning after the headers lets the body be streamed. The default would hold
                // the whole file in memory and spoil the peak figure.
                using var r = await Client.GetAsync(u, HttpCompletionOption.ResponseHeadersRead);
                r.EnsureSuccessStatusCode();
                await using var body = await r.Content.ReadAsStreamAsync();
                // A buffer size of 1 turns off the stream's own buffering, as the copy below
                // already writes blocks of up to 64 KiB. The index in the name keeps equal urls
                // apart.
                await using var file = new FileStream(Path.Combine(dir, $"{i}.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
                await body.CopyToAsync(file, 64 * 1024);
            }
            finally { gate.Release(); }
        }));
    }
}

/// <summary>The host's downloader on a headless engine, as the game runs it.</summary>
sealed class BenchHost : IDisposable
{
    readonly string _root;

    /// <summary>
    /// QELDef.Init sets static paths, so a host must exist before anything reads QELDef.DataPath,
    /// as Downloads and UpdateBench do.
    /// </summary>
    public BenchHost(string root)
    {
        _root = root;
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        QELDef.Init(HostPaths.Explicit(Path.Combine(root, "package"), Path.Combine(root, "data"), "bench.app", PlayerOs.Linux));
    }

    /// <summary>Downloads every url to its own file and returns the seconds until the last finish callback.</summary>
    public double Downloads(string[] urls, string folder, bool paced, string md5 = "")
    {
        var options = new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            Clock = paced ? new SystemClock() : new FixedClock(),
            TargetFrameRate = 60,
        };
        using var engine = new GameEngine(options);
        var pump = new SceneObject("Downloads").AddComponent<BenchPump>();
        AbstractDownloader.RoutineHost = () => pump;
        // The finish callbacks count left down and the loop below waits for 0. Failures are only
        // counted there and thrown after the loop, once every download has reported. The one md5
        // applies to every url, so a real hash suits a single file.
        int left = urls.Length, failed = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < urls.Length; i++)
        {
            var d = ResDownloader.Loader(urls[i], md5, $"{QELDef.DataPath}/{folder}/{i}.bin", "", 0)!;
            d.AddCallback((s, _) =>
            {
                left--;
                if (s != ResManager.DownloadStatus.Success) failed++;
            });
            d.Start();
        }
        while (left > 0)
        {
            // Paced frames follow the system clock at 60 per second, so a finished file may wait
            // for the next frame to be noticed. Unpaced frames run back to back, and Yield offers
            // the core to other ready threads.
            if (paced) engine.RunFrames(1);
            else
            {
                engine.RunFrame();
                Thread.Yield();
            }
        }
        double s = sw.Elapsed.TotalSeconds;
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed");
        // The static hook is cleared because its pump belongs to an engine that is disposed on
        // return.
        AbstractDownloader.RoutineHost = null;
        Directory.Delete(Path.Combine(QELDef.DataPath, folder), true);
        return s;
    }

    /// <summary>
    /// Nothing is held between calls, as Downloads creates and disposes its own engine.
    /// </summary>
    public void Dispose() { }
}

/// <summary>
/// Checks the downloads' progress once per frame, so code that waits for a download must keep
/// running frames.
/// </summary>
sealed class BenchPump : Component
{
    protected override void OnFrame() => AbstractDownloader.CheckDownloadProgress();
}
