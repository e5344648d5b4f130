using qel;
using Qel.Engine;

namespace Qel.Packer;

/// <summary>
/// "qel pack GAMEDIR [--out DIR]": builds the package folder (DIR/package) and the content-server folder
/// (DIR/cdn) from a game's source folder. DIR defaults to the game's "Product" folder.
/// </summary>
public static class PackCommand
{
    /// <summary>Packs and reports progress line by line; 0 on success, 1 when the game cannot be packed (the
    /// reason, naming the file, is the last line written). <paramref name="bundleDone"/> as in <see cref="Pack"/>.</summary>
    public static int Run(string gameDir, string? outDir, TextWriter progress, Action<int, int, string>? bundleDone = null)
    {
        try
        {
            Pack(gameDir, outDir, progress, bundleDone: bundleDone);
            return 0;
        }
        catch (PackException e)
        {
            progress.WriteLine($"qel pack: error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Packs: <paramref name="detail"/> gets every line <c>qel pack</c> prints, <paramref name="building"/> (when
    /// given) one line before each bundle whose inputs changed is built, so a caller can show progress only when
    /// there is work; <paramref name="bundleDone"/> (index from 1, count, bundle url) after each bundle, built or
    /// kept, for a progress bar. Throws <see cref="PackException"/> naming the file that stopped it (files that
    /// cannot be read or written included).
    /// </summary>
    public static PackSummary Pack(string gameDir, string? outDir, TextWriter detail, Action<string>? building = null, Action<int, int, string>? bundleDone = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var r = new GamePacker(gameDir, outDir, PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current), detail, building) { BundleDone = bundleDone }.Pack();
            return r with { Elapsed = watch.Elapsed };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(e.Message);
        }
    }

    /// <summary>
    /// <see cref="Pack"/>, unless the output's stamp shows that neither the game's inputs nor the output tree changed
    /// since the last pack of this build (see <see cref="PackStamp"/>): then null, after looking at file sizes and
    /// times only. A pack renews the stamp. For <c>qel run</c>, which checks the package on every start;
    /// <c>qel pack</c> always checks in full.
    /// </summary>
    public static PackSummary? PackUnlessCurrent(string gameDir, string outDir, TextWriter detail, Action<string>? building = null)
    {
        var platform = PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current);
        try
        {
            if (PackStamp.IsCurrent(gameDir, outDir, platform)) return null;
            // A pack that stops half way must not leave an old stamp that a later start could still match.
            var stamp = Path.Combine(outDir, PackStamp.FileName);
            if (File.Exists(stamp)) File.Delete(stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(e.Message);
        }
        var summary = Pack(gameDir, outDir, detail, building);
        try { PackStamp.Write(gameDir, outDir, platform); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stamp the next start only checks in full again.
        }
        return summary;
    }
}

/// <summary>What one packing run did: counts of what it found, and of the files it wrote, kept and removed.</summary>
public sealed record PackSummary(int Bundles, int Scripts, int BuiltIns, int Written, int Unchanged, int Removed, string OutputRoot)
{
    public TimeSpan Elapsed { get; init; }

    /// <summary>True when the run changed anything on disk.</summary>
    public bool Rewrote => Written > 0 || Removed > 0;
}

internal sealed class GamePacker
{
    public const string PackageFolder = "package";
    public const string CdnFolder = "cdn";

    private readonly GameSource _source;
    private readonly OutputTree _out;
    private readonly string _platform;
    private readonly TextWriter _progress;
    private readonly Action<string>? _building;

    /// <summary>Told (index, count, url) after each bundle.</summary>
    public Action<int, int, string>? BundleDone { get; init; }

    public GamePacker(string gameDir, string? outDir, string platform, TextWriter progress, Action<string>? building)
    {
        _source = GameSource.Read(gameDir);
        _out = new OutputTree(outDir ?? Path.Combine(_source.Root, QELDef.ProductDir));
        _platform = platform;
        _progress = progress;
        _building = building;
    }

    private string BundleDir => $"{PackageFolder}/{QELDef.ResDir}/{_platform}/";
    private string RemotePrefix => _platform + "/";

    /// <summary>A bundle's file in the CDN folder: its name carries its MD5.</summary>
    private string CdnPath(string url, string md5) => $"{CdnFolder}/{RemotePrefix}{url[..^BundleNames.Extension.Length]}.{md5}";

    public PackSummary Pack()
    {
        _progress.WriteLine($"qel pack: {_source.Root} -> {_out.Root} (platform {_platform})");
        var state = PackState.Load(_out.FullPath(PackState.FileName));
        var next = new PackState();
        var resources = _source.Files(GameSource.ResourceFolder).ToDictionary(f => f.Relative, f => f.Full, StringComparer.Ordinal);
        var importer = new AssetImporter(resources, _source.AbDirs);

        var bundles = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in resources.Keys.OrderBy(p => p, StringComparer.Ordinal))
        {
            if (AssetImporter.KindOf(path) is null)
            {
                _progress.WriteLine($"  skipped {GameSource.ResourceFolder}/{path}: no asset type for '{Path.GetExtension(path)}'");
                continue;
            }
            var url = BundleNames.BundleUrl(path, _source.AbDirs);
            if (!bundles.TryGetValue(url, out var list)) bundles[url] = list = new List<string>();
            list.Add(path);
        }

        var versionEntries = new List<VersionEntry>();
        var manifest = new List<(string, string, IReadOnlyList<string>)>();
        int i = 0;
        foreach (var (url, paths) in bundles)
        {
            i++;
            var entry = PackBundle(url, paths, resources, importer, state, $"{i}/{bundles.Count}", out var how);
            next.Bundles[url] = entry;
            manifest.Add((url, "", entry.Deps));
            versionEntries.Add(new VersionEntry(url[..^BundleNames.Extension.Length], url, entry.Md5, entry.Size, 0));
            _progress.WriteLine($"  [{i}/{bundles.Count}] {url}: {paths.Count} asset(s), {entry.Size} bytes, {how}");
            BundleDone?.Invoke(i, bundles.Count, url);
        }
        foreach (var (url, _, deps) in manifest)
            foreach (var d in deps)
                if (!bundles.ContainsKey(d)) throw new PackException($"bundle '{url}' depends on '{d}', which nothing produces");

        var manifestBytes = new BundleWriter().Add(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.Encode(manifest)).ToArray();
        PutPackaged(_platform, manifestBytes, versionEntries, _platform, flag: 1, "bundle manifest");
        if (_source.ConfigBytes is { } config) PutPackaged(GameSource.ConfigFile, config, versionEntries, GameSource.ConfigFile, flag: 1, "configuration");

        var builtIns = _source.Files(GameSource.BuiltInFolder);
        foreach (var (rel, full) in builtIns) _out.PutCopy($"{PackageFolder}/{PackageResources.FolderName}/{rel}", full);
        _progress.WriteLine($"  built-in resources: {builtIns.Count} file(s)");
        var videos = _source.Files(GameSource.VideoFolder);
        foreach (var (rel, full) in videos) _out.PutCopy($"{BundleDir}{GameSource.VideoFolder}/{rel}", full);
        int screens = PackScreens(builtIns, videos);

        var scripts = _source.Files(GameSource.ScriptFolder, "*.lua");
        var checksums = new ScriptStoreChecksums();
        foreach (var (rel, full) in scripts)
        {
            var stored = ScriptStore.Encode(File.ReadAllBytes(full));
            checksums.Add($"{GameSource.ScriptFolder}/{rel}", stored);
            _out.Put($"{PackageFolder}/{ScriptStore.Folder}/{GameSource.ScriptFolder}/{rel}", stored);
        }
        _out.Put($"{PackageFolder}/{ScriptStore.Folder}/{ScriptStore.ChecksumList}", checksums.ToBytes());
        _progress.WriteLine($"  scripts: {scripts.Count} file(s)");

        var version = VersionManifestWriter.Write(_source.Version, RemotePrefix, versionEntries);
        _out.Put(BundleDir + VersionManifestWriter.FileName, version);
        _out.Put($"{CdnFolder}/{VersionManifestWriter.FileName}", version);
        foreach (var e in versionEntries)
        {
            var cdn = $"{CdnFolder}/{RemotePrefix}{e.RemoteFile}";
            if (_out.Exists(cdn, e.Size)) _out.Keep(cdn); // the name carries the MD5: same name and size, same file
            else _out.PutCopy(cdn, _out.FullPath(BundleDir + e.Path));
        }
        _progress.WriteLine($"  content server: {versionEntries.Count} file(s) under {CdnFolder}/{RemotePrefix}, version {_source.Version}");
        foreach (var url in _source.CdnOnly.Order(StringComparer.Ordinal))
        {
            if (!bundles.ContainsKey(url)) throw new PackException($"\"cdn_only_abs\" names '{url}', which no resource produces");
            // Built in the package folder like every bundle (the CDN copy is taken from there), then left out of it.
            _out.Drop(BundleDir + url);
            _progress.WriteLine($"  {url}: on the content server only");
        }

        foreach (var removed in _out.RemoveStale(PackageFolder, CdnFolder)) _progress.WriteLine($"  removed {removed}");
        _out.Put(PackState.FileName, next.ToBytes());

        var result = new PackSummary(bundles.Count, scripts.Count, builtIns.Count + videos.Count + screens, _out.Written, _out.Unchanged, _out.Removed, _out.Root);
        _progress.WriteLine($"qel pack: {result.Bundles} bundle(s), {result.Scripts} script(s), {result.BuiltIns} built-in file(s); " +
                            $"{result.Written} file(s) written, {result.Unchanged} unchanged, {result.Removed} removed");
        return result;
    }

    /// <summary>
    /// The start-up screens' templates, pictures, sounds and opening video shipped with the host, for every one the
    /// game does not replace: a game's built-in resource of the same resource path (any extension) or its video of
    /// the same file name wins. Returns how many were packed.
    /// </summary>
    private int PackScreens(IReadOnlyList<(string Relative, string Full)> builtIns, IReadOnlyList<(string Relative, string Full)> videos)
    {
        if (BuiltInScreens.Folder is not { } host)
        {
            _progress.WriteLine("  start-up screens: the host's built-in files are not installed; none packed");
            return 0;
        }
        var own = new HashSet<string>(builtIns.Select(b => WithoutExtension(b.Relative)), StringComparer.Ordinal);
        var ownVideos = new HashSet<string>(videos.Select(v => v.Relative), StringComparer.Ordinal);
        int packed = 0, replaced = 0;
        foreach (var (rel, full) in GameSource.FilesIn(Path.Combine(host, GameSource.BuiltInFolder)))
        {
            if (own.Contains(WithoutExtension(rel))) { replaced++; continue; }
            _out.PutCopy($"{PackageFolder}/{PackageResources.FolderName}/{rel}", full);
            packed++;
        }
        foreach (var (rel, full) in GameSource.FilesIn(Path.Combine(host, GameSource.VideoFolder)))
        {
            if (ownVideos.Contains(rel)) { replaced++; continue; }
            _out.PutCopy($"{BundleDir}{GameSource.VideoFolder}/{rel}", full);
            packed++;
        }
        _progress.WriteLine($"  start-up screens: {packed} built-in file(s){(replaced > 0 ? $", {replaced} replaced by the game's own" : "")}");
        return packed;
    }

    private static string WithoutExtension(string rel)
    {
        var ext = Path.GetExtension(rel);
        return ext.Length == 0 ? rel : rel[..^ext.Length];
    }

    private void PutPackaged(string path, byte[] bytes, List<VersionEntry> entries, string remote, int flag, string what)
    {
        var wrote = _out.Put(BundleDir + path, bytes);
        entries.Add(new VersionEntry(remote, path, Hashes.Md5Hex(bytes), bytes.Length, flag));
        _progress.WriteLine($"  {what} {path}: {bytes.Length} bytes, {(wrote ? "written" : "unchanged")}");
    }

    private PackState.Entry PackBundle(string url, List<string> paths, Dictionary<string, string> resources, AssetImporter importer, PackState state, string position, out string how)
    {
        var rel = BundleDir + url;
        // Everything the bundle's bytes depend on: its files, the atlas sheets they read, and the directory rule
        // (which decides the bundle names inside references). Files are hashed in blocks, never held whole.
        var digest = new InputDigest();
        digest.Add("ab_dirs", System.Text.Encoding.UTF8.GetBytes(string.Join("\n", (_source.AbDirs ?? new HashSet<string>()).Order(StringComparer.Ordinal))));
        foreach (var p in paths)
        {
            digest.AddFile(p, resources[p]);
            if (AssetImporter.KindOf(p) == AssetKind.SpriteAtlas)
                foreach (var sheet in resources.Keys.Where(k => k != p && Path.GetDirectoryName(k) == Path.GetDirectoryName(p) && AssetImporter.KindOf(k) == AssetKind.Texture))
                    digest.AddFile(sheet, resources[sheet]);
            if (AssetImporter.KindOf(p) == AssetKind.Model && Model.FormatOf(p) is { } format)
                foreach (var extra in ModelFiles.ExternalBuffers(format, File.ReadAllBytes(resources[p])))
                {
                    var sibling = Path.GetDirectoryName(p) is { Length: > 0 } dir ? dir.Replace('\\', '/') + "/" + extra : extra;
                    if (resources.TryGetValue(sibling, out var full)) digest.AddFile(sibling, full);
                }
        }
        var input = digest.Finish();
        // A bundle kept on the content server only is current when its CDN copy is; the package has none.
        var current = state.Bundles.TryGetValue(url, out var old) ? (_source.CdnOnly.Contains(url) ? CdnPath(url, old.Md5) : rel) : rel;
        if (old is not null && old.Input == input && _out.Matches(current, old.Size, old.Md5))
        {
            _out.Keep(current);
            how = "inputs unchanged";
            return old;
        }

        // Names and types follow from the paths, so the table is known before any asset is read; then each asset
        // is imported, written and let go before the next (a bundle of any size holds one asset in memory).
        var entries = paths.Select(p => (Path: p, Name: BundleNames.AssetName(p), Kind: AssetImporter.KindOf(p)!.Value))
            .OrderBy(a => a.Name, StringComparer.Ordinal).ThenBy(a => a.Kind).ToList();
        for (int k = 1; k < entries.Count; k++)
            if (entries[k].Name == entries[k - 1].Name && entries[k].Kind == entries[k - 1].Kind)
                throw new PackException($"'{entries[k - 1].Path}' and '{entries[k].Path}' both become the {entries[k].Kind} '{entries[k].Name}' of bundle '{url}'");
        _building?.Invoke($"{url} ({position}, {paths.Count} asset(s))");
        var references = new List<AssetReference>();
        var (written, md5, size) = _out.PutStream(rel, output => BundleWriter.Write(output, entries.Select(a => (a.Name, a.Kind)).ToList(), i =>
        {
            var asset = importer.Import(entries[i].Path);
            references.AddRange(asset.References);
            return asset.Data;
        }));
        var deps = references.Select(r => r.Bundle).Where(b => b != url).Distinct().Order(StringComparer.Ordinal).ToArray();
        how = written ? "written" : "unchanged";
        return new PackState.Entry(input, md5, size, deps);
    }
}
