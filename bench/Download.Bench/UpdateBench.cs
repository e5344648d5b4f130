/*
 * Measures what a resumed download saves and how fast the repair check reads installed files.
 * Resume downloads one file whole, then again with a cut at half and a second run to finish it,
 * comparing the server's byte counter around each step. Verify writes bundles and a manifest, then
 * times InstallRepair with its parallel setting and with one file at a time against the md5sum
 * command. Both create a BenchHost first, because it sets the static paths, and then drive their
 * own headless engine with a BenchPump. They work in a temporary folder that is removed at the
 * end, and on success return 0 as the exit code.
 */
using System.Diagnostics;
using System.Text;
using Qel.Engine;
using qel;
using qel.Dev;

/// <summary>The update machinery's figures: a resumed transfer, and the repair's check of installed files.</summary>
static class UpdateBench
{
    /// <summary>
    /// A file of <paramref name="mib"/> MiB (random bytes) is downloaded; at half of it the downloads are reset (a
    /// restart), then it is downloaded again. Prints the body bytes the server sent after the cut, as a share of the
    /// file, and the times of both halves against one uninterrupted download.
    /// </summary>
    public static int Resume(int mib)
    {
        var work = Directory.CreateTempSubdirectory("qel-resume-bench-").FullName;
        try
        {
            var cdn = Directory.CreateDirectory(Path.Combine(work, "cdn")).FullName;
            var file = Path.Combine(cdn, "big.bin");
            long size = (long)mib << 20;
            WriteRandom(file, size);
            string md5;
            using (var f = File.OpenRead(file)) md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(f));
            using var server = DevContentServer.Start(cdn);
            var host = new BenchHost(Path.Combine(work, "host"));
            string url = server.BaseUrl + "big.bin";

            using var engine = GameEngine.CreateHeadless(Path.Combine(work, "host", "data"));
            var pump = new SceneObject("Downloads").AddComponent<BenchPump>();
            AbstractDownloader.RoutineHost = () => pump;

            var whole = Stopwatch.StartNew();
            // The server's counter only yields totals, so each transfer's share is the difference
            // between a reading before and one after it.
            long sentBefore = server.BodyBytesSent;
            Run(engine, url, md5, "whole.bin", cutAt: -1);
            double wholeSeconds = whole.Elapsed.TotalSeconds;
            long wholeSent = server.BodyBytesSent - sentBefore;

            var cut = Stopwatch.StartNew();
            // Same url as the whole download but another target name, so this is a new transfer.
            // For 512 MiB the cut comes at the first frame that sees 268,435,456 bytes or more.
            Run(engine, url, md5, "resumed.bin", cutAt: size / 2);
            double firstSeconds = cut.Elapsed.TotalSeconds;
            // Run returns from a cut only after the transfer has ended and freed its temporary
            // file, so this length is final. The file is found by url, which is why the next call
            // must use the same one.
            long piece = new FileInfo(DownloadPaths.TempFile(url)).Length;
            long afterCutStart = server.BodyBytesSent;
            var resumed = Stopwatch.StartNew();
            Run(engine, url, md5, "resumed.bin", cutAt: -1);
            double secondSeconds = resumed.Elapsed.TotalSeconds;
            long afterCut = server.BodyBytesSent - afterCutStart;

            Console.WriteLine($"{mib} MiB file from the development content server, cut at half by a reset, then resumed");
            Console.WriteLine($"uninterrupted download          : {wholeSent / 1048576.0,8:F1} MiB sent, {wholeSeconds * 1000,7:F0} ms");
            Console.WriteLine($"until the cut (the piece kept)  : {piece / 1048576.0,8:F1} MiB kept, {firstSeconds * 1000,7:F0} ms");
            Console.WriteLine($"resumed after the cut           : {afterCut / 1048576.0,8:F1} MiB sent, {secondSeconds * 1000,7:F0} ms");
            // If the kept piece is half the file and only the rest is sent, this is about 50%. A
            // value near 100% would mean that the transfer began again from zero.
            Console.WriteLine($"bytes after the cut / file size : {(double)afterCut / size:P1}");
            AbstractDownloader.RoutineHost = null;
            host.Dispose();
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Downloads one file by running frames until the callback sets a status, and throws unless
    /// that is Success. With cutAt at 0 or more it instead stops the transfer once that many bytes
    /// have arrived, and returns without a status. A negative cutAt means no cut.
    /// </summary>
    static void Run(GameEngine engine, string url, string md5, string name, long cutAt)
    {
        var d = ResDownloader.Loader(url, md5, QELDef.DataPath + "/" + name, "", 0)!;
        string? status = null;
        d.AddCallback((s, _) => status = s.ToString());
        d.Start();
        while (status == null)
        {
            engine.RunFrame();
            if (cutAt >= 0 && (long)d.Downloaded >= cutAt)
            {
                // The request is fetched before ReleaseAll so that its completion can still be
                // awaited after the downloads are dropped.
                var request = d.HttpRequest!;
                AbstractDownloader.ReleaseAll();
                request.Completion.Wait();
                // The abandoned transfer lets go of its file name once its worker is done.
                while (true)
                {
                    // A claim that returns the url's regular temporary name shows that the name is
                    // free again; any other name means it is still taken. Each claim is released
                    // at once, so the resumed download can have the name itself.
                    var claim = DownloadPaths.ClaimTempFile(url);
                    DownloadPaths.ReleaseTempFile(claim);
                    if (claim == DownloadPaths.TempFile(url)) break;
                    Thread.Sleep(1);
                }
                return;
            }
            Thread.Yield();
        }
        if (status != "Success") throw new InvalidOperationException("the download failed: " + d.FailureReason);
    }

    /// <summary>
    /// <paramref name="mib"/> MiB of installed bundles (files of 64 MiB of random bytes, listed in a version
    /// manifest in the data directory): the repair's check of all of them, against md5sum over the same files.
    /// Both read a warm page cache (each runs once before the timed rounds); median of 5 rounds each, alternating.
    /// </summary>
    public static int Verify(int mib)
    {
        var work = Directory.CreateTempSubdirectory("qel-verify-bench-").FullName;
        try
        {
            var host = new BenchHost(Path.Combine(work, "host"));
            var res = QELDef.DataResPathNoFileProtocol;
            Directory.CreateDirectory(res);
            // Rounds down to whole 64 MiB files but keeps at least one: 1024 gives 16 files, while
            // 100 and 0 both give 1.
            int files = Math.Max(1, mib / 64);
            var entries = new StringBuilder();
            var paths = new List<string>();
            for (int i = 0; i < files; i++)
            {
                var path = res + $"bundle{i:D2}.bytes";
                WriteRandom(path, 64L << 20);
                string md5;
                using (var f = File.OpenRead(path)) md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(f));
                // Adds one manifest row: name, file name, hash, size in bytes (67108864) and 0.
                // The comma goes before each row but the first, which keeps the list valid JSON.
                entries.Append(i > 0 ? "," : "").Append($"[\"bundle{i:D2}\",\"bundle{i:D2}.bytes\",\"{md5}\",{64L << 20},0]");
                paths.Add(path);
            }
            File.WriteAllText(res + "version.json", $"{{\"v\":\"1\",\"r_p\":\"\",\"l\":[{entries}]}}");

            using var engine = GameEngine.CreateHeadless(Path.Combine(work, "host", "data"));
            var pump = new SceneObject("Repair").AddComponent<BenchPump>();
            AbstractDownloader.RoutineHost = () => pump;

            // Starts a check and runs frames until its callback delivers the result. The 1 ms
            // sleep leaves the core to the checking work, at the price of noticing the end
            // slightly late. The files are intact, so a bad one means the timing is worthless and
            // it throws.
            double Repair()
            {
                var sw = Stopwatch.StartNew();
                RepairResult? r = null;
                InstallRepair.Start(pump, null, x => r = x);
                while (r == null) { engine.RunFrame(); Thread.Sleep(1); }
                if (r.Bad.Count > 0) throw new InvalidOperationException(r.Summary);
                return sw.Elapsed.TotalSeconds;
            }
            // Needs md5sum on the PATH. All files go to one process, and its start-up is part of
            // the time. The output is drained before waiting, so a full pipe cannot block it.
            double Md5sum()
            {
                var sw = Stopwatch.StartNew();
                var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var p in paths) psi.ArgumentList.Add(p);
                using var proc = Process.Start(psi)!;
                proc.StandardOutput.ReadToEnd();
                proc.WaitForExit();
                return sw.Elapsed.TotalSeconds;
            }

            // These untimed runs bring the files into the page cache, so that later rounds measure
            // hashing more than disk reads.
            Repair();
            Md5sum();
            var ours = new List<double>();
            var single = new List<double>();
            var theirs = new List<double>();
            for (int round = 0; round < 5; round++)
            {
                ours.Add(Repair());
                // Parallelism is static and keeps its value between calls, so it is set back to
                // the core count before the next round's parallel check.
                InstallRepair.Parallelism = 1;
                single.Add(Repair());
                InstallRepair.Parallelism = Environment.ProcessorCount;
                theirs.Add(Md5sum());
            }
            // Index 2 of 5 sorted times is the median.
            double o = ours.Order().ElementAt(2), one = single.Order().ElementAt(2), t = theirs.Order().ElementAt(2);
            Console.WriteLine($"{files} installed bundles of 64 MiB ({files * 64} MiB), warm page cache, median of 5, {Environment.ProcessorCount} cores");
            Console.WriteLine($"md5sum over the files              : {t * 1000,8:F0} ms  ({files * 64 / t,6:F0} MiB/s)");
            Console.WriteLine($"repair's check, one file at a time : {one * 1000,8:F0} ms  ({files * 64 / one,6:F0} MiB/s)  ratio {one / t:F2}x");
            Console.WriteLine($"repair's check, one file per core  : {o * 1000,8:F0} ms  ({files * 64 / o,6:F0} MiB/s)  ratio {o / t:F2}x");
            AbstractDownloader.RoutineHost = null;
            host.Dispose();
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Fills a file in 1 MiB blocks, cutting the last to what remains: 2.5 MiB is written as 1, 1
    /// and 0.5. The seed is fixed, so files of equal size have equal bytes and the same hash.
    /// </summary>
    static void WriteRandom(string path, long size)
    {
        var rng = new Random(1);
        var block = new byte[1 << 20];
        using var f = File.Create(path);
        for (long done = 0; done < size; done += block.Length)
        {
            rng.NextBytes(block);
            f.Write(block, 0, (int)Math.Min(block.Length, size - done));
        }
    }
}
