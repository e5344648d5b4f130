using System.CommandLine;

namespace Qel.Cli;

/// <summary><c>qel pack GAMEDIR [--out DIR]</c>: bundles, manifest, script store and CDN folder (default DIR: GAMEDIR/Product).</summary>
internal static class PackCli
{
    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "the game's source folder" };
        var outDir = new Option<DirectoryInfo?>("--out") { Description = "output folder (default: the game's Product folder)" };
        var cmd = new Command("pack", "pack a game: DIR/package and DIR/cdn") { gameDir, outDir };
        cmd.SetAction(parse => Qel.Packer.PackCommand.Run(parse.GetValue(gameDir)!.FullName, parse.GetValue(outDir)?.FullName, Console.Out));
        return cmd;
    }

    /// <summary>Packs a source folder on the fly into the data directory's cache (unchanged files are not rewritten).</summary>
    public static string PackIntoCache(string gameDir, string dataDir)
    {
        string cache = Path.Combine(dataDir, "package-cache");
        var quiet = new StringWriter();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (Qel.Packer.PackCommand.Run(gameDir, cache, quiet) != 0)
            throw new InvalidOperationException("packing the game failed:\n" + quiet);
        Qel.Engine.EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "game packed into {0} in {1:F3} s", cache, watch.Elapsed.TotalSeconds));
        DevServers.PackedCdnReady(Path.Combine(cache, "cdn"));
        return Path.Combine(cache, "package");
    }
}
