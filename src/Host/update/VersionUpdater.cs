using System.Collections;
using System.Text;
using Qel.Engine;

namespace qel;

/// <summary>How far an update or a repair has come: bytes (checked or fetched) of all, and the file at hand.</summary>
public readonly record struct UpdateProgress(string Stage, long Done, long Total, string? File)
{
    public float Fraction => Total <= 0 ? 1f : (float)Math.Min(1.0, (double)Done / Total);
}

/// <summary>The end of an update: whether it succeeded, whether the installed version changed, and what went wrong.</summary>
public sealed record UpdateResult(bool Success, bool Switched, string From, string To, IReadOnlyList<string> Problems)
{
    public string Summary => Success
        ? Switched ? $"updated from version {From} to {To}" : $"version {From} is up to date"
        : $"update to version {(To.Length > 0 ? To : "?")} failed, version {From} is kept: " + string.Join("; ", Problems);
}

/// <summary>
/// Brings the installed version to the content server's: fetches its "version.json" (and, when the package ships
/// a key, its signature, which must verify), downloads every file that changed into the staging folder (resumable,
/// MD5-checked against the manifest, a file already staged by an interrupted run counts as done), then switches in
/// one step (<see cref="UpdateJournal"/>). Bundles that are not installed stay on the content server: the new
/// version index fetches them when first needed. The new version is used from the next start on.
/// </summary>
public static class VersionUpdater
{
    const string Tag = "Update";
    const string StagedManifestMark = "target.md5";

    /// <summary>Where the content server's manifest is: the content server base followed by "version.json".</summary>
    public static string ManifestUrl => EngineConfig.Instance.CDN_URL + VersionManifest.FileName;

    /// <summary>Runs an update on a routine of <paramref name="host"/>; <paramref name="done"/> is called once.</summary>
    public static Routine Start(Component host, Action<UpdateProgress>? progress, Action<UpdateResult> done) =>
        host.StartRoutine(Run(progress, done));

    static IEnumerator Run(Action<UpdateProgress>? progress, Action<UpdateResult> done)
    {
        AtStart();
        var installed = VersionManifest.Installed();
        string from = installed?.Version ?? "";
        var problems = new List<string>();
        UpdateResult Failed(string to, params string[] why)
        {
            problems.AddRange(why);
            foreach (var p in problems) QELLog.Warning(Tag, "update refused: " + p);
            return new UpdateResult(false, false, from, to, problems);
        }

        // The manifest, and its signature when the package says manifests are signed.
        var key = ManifestSignature.ShippedKey();
        var fetch = new Fetch(ManifestUrl);
        var sigFetch = key == null ? null : new Fetch(ManifestUrl + ManifestSignature.SignatureSuffix);
        while (!fetch.IsDone || sigFetch?.IsDone == false) yield return null;
        if (fetch.Error != null)
        {
            done(Failed("", $"the manifest {ManifestUrl} cannot be fetched: {fetch.Error}"));
            yield break;
        }
        var manifestBytes = fetch.Body!;
        string? signature = null;
        if (key != null)
        {
            if (sigFetch!.Error != null)
            {
                done(Failed("", $"the manifest's signature {sigFetch.Url} cannot be fetched: {sigFetch.Error}"));
                yield break;
            }
            signature = Encoding.ASCII.GetString(sigFetch.Body!);
            if (!ManifestSignature.Verify(manifestBytes, signature, key, out var why))
            {
                done(Failed("", $"the manifest {ManifestUrl} is refused: {why}"));
                yield break;
            }
        }
        var next = VersionManifest.Parse(manifestBytes, out var parseError);
        if (next == null)
        {
            done(Failed("", $"the manifest {ManifestUrl} is not a version manifest: {parseError}"));
            yield break;
        }
        if (installed != null && installed.Bytes.AsSpan().SequenceEqual(manifestBytes))
        {
            done(new UpdateResult(true, false, from, next.Version, problems));
            yield break;
        }

        // What changed: an installed copy with another hash, or a new file that is not a bundle (bundles that are
        // not installed stay lazy).
        var stage = next.Entries.Values.Where(e => NeedsStaging(e, installed)).OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        PrepareStaging(Hashes.Md5Hex(manifestBytes));
        long total = stage.Sum(e => Math.Max(0, e.Size));
        var running = new List<(ManifestEntry Entry, AbstractDownloader Downloader)>();
        foreach (var e in stage)
        {
            var d = ResDownloader.Loader(EngineConfig.Instance.CDN_URL + e.RemoteUrl(next.Prefix), e.Md5, UpdateJournal.StagedFiles + e.Path, "", 0);
            if (d == null) continue;
            d.Start();
            running.Add((e, d));
        }
        while (true)
        {
            bool all = running.All(r => r.Downloader.IsCompleted);
            long got = running.Sum(r => r.Downloader.IsCompleted && r.Downloader.IsSuccess ? r.Entry.Size : (long)r.Downloader.Downloaded);
            progress?.Invoke(new UpdateProgress("download", got, total, running.FirstOrDefault(r => !r.Downloader.IsCompleted).Entry?.Path));
            if (all) break;
            yield return null;
        }
        foreach (var (e, d) in running)
        {
            if (d.IsSuccess) continue;
            problems.Add(d.FailedOnMd5 && key != null
                ? $"file '{e.Path}' differs from the signed manifest (its MD5 is not {e.Md5})"
                : d.FailedOnMd5 ? $"file '{e.Path}' does not have the MD5 {e.Md5} the manifest gives"
                : $"file '{e.Path}' cannot be downloaded: {d.FailureReason}");
        }
        if (problems.Count > 0)
        {
            done(Failed(next.Version));
            yield break;
        }

        // Everything is staged and checked: the manifest (and its signature) join the files, then one commit.
        var files = stage.Select(e => e.Path).ToList();
        File.WriteAllBytes(UpdateJournal.StagedFiles + VersionManifest.FileName, manifestBytes);
        files.Add(VersionManifest.FileName);
        if (signature != null)
        {
            File.WriteAllText(UpdateJournal.StagedFiles + VersionManifest.FileName + ManifestSignature.SignatureSuffix, signature, Encoding.ASCII);
            files.Add(VersionManifest.FileName + ManifestSignature.SignatureSuffix);
        }
        UpdateJournal.Commit(next.Version, from, files);
        ForgetStaleLazyRecords(next);
        QELLog.Warning(Tag, "switched from version {0} to {1} ({2} file(s)); it is used from the next start", from, next.Version, stage.Count);
        done(new UpdateResult(true, true, from, next.Version, problems));
    }

    static bool NeedsStaging(ManifestEntry e, VersionManifest? installed)
    {
        if (installed != null && installed.Entries.TryGetValue(e.Path, out var old) && old.Md5 == e.Md5) return false;
        return InstalledFiles.Find(e.Path) != null || !e.IsBundle;
    }

    /// <summary>Keeps what an interrupted run staged for this same manifest; anything staged for another goes.</summary>
    static void PrepareStaging(string manifestMd5)
    {
        var mark = UpdateJournal.StagingRoot + StagedManifestMark;
        if (File.Exists(mark) && File.ReadAllText(mark) == manifestMd5) return;
        if (Directory.Exists(UpdateJournal.StagingRoot)) Directory.Delete(UpdateJournal.StagingRoot, recursive: true);
        Directory.CreateDirectory(UpdateJournal.StagedFiles);
        File.WriteAllText(mark, manifestMd5);
    }

    /// <summary>
    /// Lazy-download records name a file of the version they were made for; a record whose bundle changed would
    /// fetch the old file. They go (the new index makes new ones when the bundles are missed), and the store is saved.
    /// </summary>
    public static void ForgetStaleLazyRecords(VersionManifest current)
    {
        bool changed = false;
        foreach (var e in current.Entries.Values)
        {
            if (!LazyDownloads.HasRecord(e.Path) || string.Equals(LazyDownloads.Read(e.Path).Md5, e.Md5, StringComparison.OrdinalIgnoreCase)) continue;
            LazyDownloads.Delete(e.Path);
            changed = true;
        }
        if (changed) Prefs.Save();
    }

    /// <summary>
    /// At every start, before the installed files are read: a committed switch is completed (or rolled back), and
    /// lazy-download records left over from the version before are dropped (a run killed right after its switch
    /// may not have saved their removal).
    /// </summary>
    public static void AtStart()
    {
        UpdateJournal.Recover();
        if (VersionManifest.Installed() is { } installed) ForgetStaleLazyRecords(installed);
    }

    /// <summary>One small file fetched into memory, with the download time-outs and limits.</summary>
    sealed class Fetch
    {
        readonly HttpRequest _request;

        public Fetch(string url)
        {
            Url = url;
            _request = HttpRequest.Get(url);
            _request.IdleTimeout = AbstractDownloader.IdleTimeoutSeconds;
            _request.MaxMemoryBody = AbstractDownloader.MemoryBodyLimit;
            _request.Send();
        }

        public string Url { get; }
        public bool IsDone => _request.IsDone;
        public byte[]? Body => _request.Result == HttpResult.Success ? _request.Data : null;
        public string? Error => _request.Result == HttpResult.Success ? null : _request.Error ?? _request.Result.ToString();
    }
}
