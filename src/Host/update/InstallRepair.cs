using System.Collections;
using System.Collections.Concurrent;
using Qel.Engine;

namespace qel;

/// <summary>The end of a repair: files checked, the ones found bad (and why), the ones fetched again, what failed.</summary>
public sealed record RepairResult(int Checked, IReadOnlyList<string> Bad, IReadOnlyList<string> Repaired, IReadOnlyList<string> Problems)
{
    public bool Success => Problems.Count == 0;

    public string Summary => Bad.Count == 0
        ? $"{Checked} installed file(s) checked, all intact"
        : $"{Checked} installed file(s) checked, {Bad.Count} bad, {Repaired.Count} fetched again" + (Problems.Count > 0 ? ": " + string.Join("; ", Problems) : "");
}

/// <summary>
/// Re-checks every installed file against the installed version index (the size first, then the MD5; on worker
/// threads, several files at once) and downloads only the bad ones from the content server into the data
/// directory, where they take precedence over the package. Bundles that are not installed are not missing: they
/// are fetched when first needed.
/// </summary>
public static class InstallRepair
{
    const string Tag = "Repair";

    /// <summary>Files checked at once (one per core by default; the benchmark compares one with the default).</summary>
    internal static int Parallelism { get; set; } = Environment.ProcessorCount;

    /// <summary>Runs a repair on a routine of <paramref name="host"/>; <paramref name="done"/> is called once.</summary>
    public static Routine Start(Component host, Action<UpdateProgress>? progress, Action<RepairResult> done) =>
        host.StartRoutine(Run(progress, done));

    static IEnumerator Run(Action<UpdateProgress>? progress, Action<RepairResult> done)
    {
        VersionUpdater.AtStart();
        var manifest = VersionManifest.Installed();
        if (manifest == null)
        {
            done(new RepairResult(0, [], [], ["no readable version manifest is installed"]));
            yield break;
        }

        var entries = manifest.Entries.Values.OrderBy(e => e.Path, StringComparer.Ordinal).ToArray();
        var check = new Check(entries);
        var verifying = Task.Run(check.Run);
        while (!verifying.IsCompleted)
        {
            progress?.Invoke(new UpdateProgress("verify", check.BytesDone, check.BytesTotal, check.Current));
            yield return null;
        }
        progress?.Invoke(new UpdateProgress("verify", check.BytesTotal, check.BytesTotal, null));
        var bad = check.Bad.OrderBy(b => b.Entry.Path, StringComparer.Ordinal).ToList();
        foreach (var (e, why) in bad) QELLog.Warning(Tag, "'{0}' is damaged: {1}", e.Path, why);

        var running = new List<(ManifestEntry Entry, AbstractDownloader Downloader)>();
        foreach (var (e, _) in bad)
        {
            var d = ResDownloader.Loader(EngineConfig.Instance.CDN_URL + e.RemoteUrl(manifest.Prefix), e.Md5, InstalledFiles.DataPath(e.Path), "", 0);
            if (d == null) continue;
            d.Start();
            running.Add((e, d));
        }
        long total = bad.Sum(b => b.Entry.Size);
        while (running.Count > 0)
        {
            bool all = running.All(r => r.Downloader.IsCompleted);
            long got = running.Sum(r => r.Downloader.IsCompleted && r.Downloader.IsSuccess ? r.Entry.Size : (long)r.Downloader.Downloaded);
            progress?.Invoke(new UpdateProgress("download", got, total, running.FirstOrDefault(r => !r.Downloader.IsCompleted).Entry?.Path));
            if (all) break;
            yield return null;
        }
        var repaired = running.Where(r => r.Downloader.IsSuccess).Select(r => r.Entry.Path).ToList();
        var problems = running.Where(r => !r.Downloader.IsSuccess)
            .Select(r => $"'{r.Entry.Path}' cannot be fetched again: {r.Downloader.FailureReason}").ToList();
        // A bad file that now lies in the data directory supersedes any lazy record of it.
        foreach (var p in repaired) LazyDownloads.Delete(p);
        Prefs.Save();
        done(new RepairResult(check.Checked, bad.Select(b => $"{b.Entry.Path}: {b.Why}").ToList(), repaired, problems));
    }

    /// <summary>The check of every installed file, run on workers; its counters are read by the routine for progress.</summary>
    sealed class Check(ManifestEntry[] entries)
    {
        long _done;
        int _checked;
        public long BytesTotal { get; } = entries.Sum(e => Math.Max(0, e.Size));
        public long BytesDone => Interlocked.Read(ref _done);
        public int Checked => Volatile.Read(ref _checked);
        public volatile string? Current;
        public readonly ConcurrentBag<(ManifestEntry Entry, string Why)> Bad = new();

        public void Run() => Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, One);

        void One(ManifestEntry e)
        {
            Current = e.Path;
            try
            {
                var file = InstalledFiles.Find(e.Path);
                if (file == null)
                {
                    // A bundle nobody fetched yet is not missing; any other file of the manifest is.
                    if (!e.IsBundle) Bad.Add((e, "missing"));
                    return;
                }
                Interlocked.Increment(ref _checked);
                long length = new FileInfo(file).Length;
                if (length != e.Size)
                {
                    Bad.Add((e, $"{length} bytes, the index says {e.Size}"));
                    return;
                }
                var md5 = FilePlacement.HashFile(file, CancellationToken.None);
                if (!string.Equals(md5, e.Md5, StringComparison.OrdinalIgnoreCase)) Bad.Add((e, $"MD5 {md5}, the index says {e.Md5}"));
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                Bad.Add((e, "unreadable: " + x.Message));
            }
            finally
            {
                Interlocked.Add(ref _done, Math.Max(0, e.Size));
            }
        }
    }
}
