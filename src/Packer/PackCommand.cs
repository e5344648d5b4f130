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
    /// reason, naming the file, is the last line written).</summary>
    public static int Run(string gameDir, string? outDir, TextWriter progress)
    {
        try
        {
            new GamePacker(gameDir, outDir, PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current), progress).Pack();
            return 0;
        }
        catch (PackException e)
        {
            progress.WriteLine($"qel pack: error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.WriteLine($"qel pack: error: {e.Message}");
            return 1;
        }
    }
}

/// <summary>What one packing run did.</summary>
internal sealed record PackResult(int Bundles, int Scripts, int BuiltIns, int Written, int Unchanged, int Removed);

internal sealed class GamePacker
{
    public const string PackageFolder = "package";
    public const string CdnFolder = "cdn";

    private readonly GameSource _source;
    private readonly OutputTree _out;
    private readonly string _platform;
    private readonly TextWriter _progress;

    public GamePacker(string gameDir, string? outDir, string platform, TextWriter progress)
    {
        _source = GameSource.Read(gameDir);
        _out = new OutputTree(outDir ?? Path.Combine(_source.Root, QELDef.ProductDir));
        _platform = platform;
        _progress = progress;
    }

    private string BundleDir => $"{PackageFolder}/{QELDef.ResDir}/{_platform}/";
    private string RemotePrefix => _platform + "/";

    /// <summary>A bundle's file in the CDN folder: its name carries its MD5.</summary>
    private string CdnPath(string url, string md5) => $"{CdnFolder}/{RemotePrefix}{url[..^BundleNames.Extension.Length]}.{md5}";

    public PackResult Pack()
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
            var entry = PackBundle(url, paths, resources, importer, state, out var how);
            next.Bundles[url] = entry;
            manifest.Add((url, "", entry.Deps));
            versionEntries.Add(new VersionEntry(url[..^BundleNames.Extension.Length], url, entry.Md5, entry.Size, 0));
            _progress.WriteLine($"  [{i}/{bundles.Count}] {url}: {paths.Count} asset(s), {entry.Size} bytes, {how}");
        }
        foreach (var (url, _, deps) in manifest)
            foreach (var d in deps)
                if (!bundles.ContainsKey(d)) throw new PackException($"bundle '{url}' depends on '{d}', which nothing produces");

        var manifestBytes = new BundleWriter().Add(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.Encode(manifest)).ToArray();
        PutPackaged(_platform, manifestBytes, versionEntries, _platform, flag: 1, "bundle manifest");
        if (_source.ConfigBytes is { } config) PutPackaged(GameSource.ConfigFile, config, versionEntries, GameSource.ConfigFile, flag: 1, "configuration");

        var builtIns = _source.Files(GameSource.BuiltInFolder);
        foreach (var (rel, full) in builtIns) _out.Put($"{PackageFolder}/{PackageResources.FolderName}/{rel}", File.ReadAllBytes(full));
        _progress.WriteLine($"  built-in resources: {builtIns.Count} file(s)");

        var scripts = _source.Files(GameSource.ScriptFolder, "*.lua");
        foreach (var (rel, full) in scripts)
            _out.Put($"{PackageFolder}/{ScriptStore.Folder}/{GameSource.ScriptFolder}/{rel}", ScriptStore.Encode(File.ReadAllBytes(full)));
        _progress.WriteLine($"  scripts: {scripts.Count} file(s)");

        var version = VersionManifestWriter.Write(_source.Version, RemotePrefix, versionEntries);
        _out.Put(BundleDir + VersionManifestWriter.FileName, version);
        _out.Put($"{CdnFolder}/{VersionManifestWriter.FileName}", version);
        foreach (var e in versionEntries)
        {
            var cdn = $"{CdnFolder}/{RemotePrefix}{e.RemoteFile}";
            if (_out.Exists(cdn, e.Size)) _out.Keep(cdn); // the name carries the MD5: same name and size, same file
            else _out.Put(cdn, File.ReadAllBytes(_out.FullPath(BundleDir + e.Path)));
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

        var result = new PackResult(bundles.Count, scripts.Count, builtIns.Count, _out.Written, _out.Unchanged, _out.Removed);
        _progress.WriteLine($"qel pack: {result.Bundles} bundle(s), {result.Scripts} script(s), {result.BuiltIns} built-in file(s); " +
                            $"{result.Written} file(s) written, {result.Unchanged} unchanged, {result.Removed} removed");
        return result;
    }

    private void PutPackaged(string path, byte[] bytes, List<VersionEntry> entries, string remote, int flag, string what)
    {
        var wrote = _out.Put(BundleDir + path, bytes);
        entries.Add(new VersionEntry(remote, path, Hashes.Md5Hex(bytes), bytes.Length, flag));
        _progress.WriteLine($"  {what} {path}: {bytes.Length} bytes, {(wrote ? "written" : "unchanged")}");
    }

    private PackState.Entry PackBundle(string url, List<string> paths, Dictionary<string, string> resources, AssetImporter importer, PackState state, out string how)
    {
        var rel = BundleDir + url;
        // Everything the bundle's bytes depend on: its files, the atlas sheets they read, and the directory rule
        // (which decides the bundle names inside references).
        var parts = new List<(string, byte[])> { ("ab_dirs", System.Text.Encoding.UTF8.GetBytes(string.Join("\n", (_source.AbDirs ?? new HashSet<string>()).Order(StringComparer.Ordinal)))) };
        foreach (var p in paths)
        {
            parts.Add((p, File.ReadAllBytes(resources[p])));
            if (AssetImporter.KindOf(p) == AssetKind.SpriteAtlas)
                foreach (var sheet in resources.Keys.Where(k => k != p && Path.GetDirectoryName(k) == Path.GetDirectoryName(p) && AssetImporter.KindOf(k) == AssetKind.Texture))
                    parts.Add((sheet, File.ReadAllBytes(resources[sheet])));
        }
        var input = PackState.Digest(parts);
        // A bundle kept on the content server only is current when its CDN copy is; the package has none.
        var current = state.Bundles.TryGetValue(url, out var old) ? (_source.CdnOnly.Contains(url) ? CdnPath(url, old.Md5) : rel) : rel;
        if (old is not null && old.Input == input && _out.Matches(current, old.Size, old.Md5))
        {
            _out.Keep(current);
            how = "inputs unchanged";
            return old;
        }

        var assets = paths.Select(importer.Import).OrderBy(a => a.Name, StringComparer.Ordinal).ThenBy(a => a.Kind).ToList();
        for (int k = 1; k < assets.Count; k++)
            if (assets[k].Name == assets[k - 1].Name && assets[k].Kind == assets[k - 1].Kind)
                throw new PackException($"'{assets[k - 1].ResourcePath}' and '{assets[k].ResourcePath}' both become the {assets[k].Kind} '{assets[k].Name}' of bundle '{url}'");
        var writer = new BundleWriter();
        foreach (var a in assets) writer.Add(a.Name, a.Kind, a.Data);
        var bytes = writer.ToArray();
        var deps = assets.SelectMany(a => a.References).Select(r => r.Bundle).Where(b => b != url).Distinct().Order(StringComparer.Ordinal).ToArray();
        how = _out.Put(rel, bytes) ? "written" : "unchanged";
        return new PackState.Entry(input, Hashes.Md5Hex(bytes), bytes.Length, deps);
    }
}
