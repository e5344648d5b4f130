using System.Text.Json;
using qel;

namespace Qel.Packer;

/// <summary>
/// A game's source folder: resources under "BundleResources/", scripts "src/**.lua", built-in resources under
/// "Resources/", videos under "videos/" and "config.json" (optional; its "ab_dirs" and "version" are what packing reads).
/// File lists are sorted by ordinal path so that every run sees them in the same order.
/// </summary>
internal sealed class GameSource
{
    public const string ResourceFolder = "BundleResources";
    public const string ScriptFolder = "src";
    public const string BuiltInFolder = "Resources";
    public const string ConfigFile = "config.json";

    /// <summary>Files that go beside the bundles in the package (the opening video: "videos/opening_video.mp4").</summary>
    public const string VideoFolder = "videos";

    private GameSource(string root, byte[]? config, IReadOnlySet<string>? abDirs, string version, IReadOnlySet<string> cdnOnly)
    {
        CdnOnly = cdnOnly;
        Root = root;
        ConfigBytes = config;
        AbDirs = abDirs;
        Version = version;
    }

    public string Root { get; }
    public byte[]? ConfigBytes { get; }
    public IReadOnlySet<string>? AbDirs { get; }
    public string Version { get; }

    /// <summary>Bundle urls that stay on the content server.</summary>
    public IReadOnlySet<string> CdnOnly { get; }

    public static GameSource Read(string gameDir)
    {
        var root = Path.GetFullPath(gameDir);
        if (!Directory.Exists(root)) throw new PackException($"game folder '{gameDir}' does not exist");
        var configPath = Path.Combine(root, ConfigFile);
        byte[]? config = null;
        IReadOnlySet<string>? abDirs = null;
        string version = "1.0.0";
        var cdnOnly = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(configPath))
        {
            config = File.ReadAllBytes(configPath);
            try
            {
                using var doc = JsonDocument.Parse(config);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException($"'{configPath}': the root must be a JSON object");
                // A wrongly typed value would be read as some other value on the device ("version": 2.5 as "2.5",
                // a number where a list belongs as nothing): the developer hears of it here instead.
                var problems = ConfigSchema.Check(System.Text.Json.Nodes.JsonNode.Parse(config));
                if (problems.Count > 0) throw new PackException($"'{configPath}': " + string.Join("; ", problems));
                if (doc.RootElement.TryGetProperty("ab_dirs", out var dirs))
                {
                    if (dirs.ValueKind != JsonValueKind.Array) throw new PackException($"'{configPath}': \"ab_dirs\" must be an array of names");
                    var set = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var d in dirs.EnumerateArray())
                        if (d.ValueKind != JsonValueKind.String || !set.Add(d.GetString()!))
                            throw new PackException($"'{configPath}': \"ab_dirs\" holds a non-text or repeated name ({d.GetRawText()})");
                    abDirs = set;
                }
                if (doc.RootElement.TryGetProperty("cdn_only_abs", out var remote))
                {
                    if (remote.ValueKind != JsonValueKind.Array) throw new PackException($"'{configPath}': \"cdn_only_abs\" must be an array of bundle urls");
                    foreach (var r in remote.EnumerateArray())
                        if (r.ValueKind != JsonValueKind.String || !r.GetString()!.EndsWith(".bytes", StringComparison.Ordinal))
                            throw new PackException($"'{configPath}': \"cdn_only_abs\" holds something that is not a bundle url ({r.GetRawText()})");
                        else cdnOnly.Add(r.GetString()!);
                }
                if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0)
                    version = v.GetString()!;
            }
            catch (JsonException e)
            {
                throw new PackException($"'{configPath}' is not valid JSON: {e.Message}");
            }
        }
        return new GameSource(root, config, abDirs, version, cdnOnly);
    }

    /// <summary>Files below a folder of the game as (forward-slash relative path, full path), hidden ones left out.</summary>
    public IReadOnlyList<(string Relative, string Full)> Files(string folder, string pattern = "*") => FilesIn(Path.Combine(Root, folder), pattern);

    /// <summary>Files below any folder, the same way.</summary>
    public static IReadOnlyList<(string Relative, string Full)> FilesIn(string dir, string pattern = "*")
    {
        if (!Directory.Exists(dir)) return Array.Empty<(string, string)>();
        return Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(dir, f).Replace('\\', '/'), Full: f))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
    }
}
