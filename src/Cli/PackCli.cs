using System.CommandLine;
using Qel.Engine;

namespace Qel.Cli;

/// <summary><c>qel pack GAMEDIR [--out DIR]</c>: bundles, manifest, script store and CDN folder (default DIR: GAMEDIR/Product).</summary>
internal static class PackCli
{
    public static Command Build()
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "the game's source folder" };
        var outDir = new Option<DirectoryInfo?>("--out") { Description = "output folder (default: GAMEDIR/Product)", HelpName = "DIR" };
        var sign = PackSignOption.Create();
        var cmd = new Command("pack", "pack a game: DIR/package (what ships) and DIR/cdn (what the content server serves)") { gameDir, outDir, sign }.WithExamples(("qel pack mygame", "writes mygame/Product/package and mygame/Product/cdn; unchanged files are not rewritten"),
            ("qel pack mygame --out build", "writes build/package and build/cdn"),
            ("qel pack mygame --sign manifest.key", "also signs version.json; the package carries the public key"));
        cmd.SetAction(parse => PackSignOption.SignAfter(
            Pack(parse.GetValue(gameDir)!.FullName, parse.GetValue(outDir)?.FullName),
            parse.GetValue(gameDir)!.FullName, parse.GetValue(outDir)?.FullName, parse.GetValue(sign)));
        return cmd;
    }

    /// <summary>
    /// <c>qel pack</c>: on a terminal a bar over the bundles (the detail lines would scroll it away, so only the
    /// summary and errors are printed); otherwise every line, as before.
    /// </summary>
    static int Pack(string gameDir, string? outDir)
    {
        if (!ConsoleProgress.IsTerminal) return Qel.Packer.PackCommand.Run(gameDir, outDir, Console.Out);
        var detail = new StringWriter();
        int code = ConsoleProgress.Run("qel pack", progress =>
            Qel.Packer.PackCommand.Run(gameDir, outDir, detail, (i, n, url) => progress.Report("bundles", i, n, url)));
        foreach (var line in detail.ToString().Split('\n'))
            if (line.StartsWith("qel pack:", StringComparison.Ordinal)) Console.Out.WriteLine(line.TrimEnd('\r'));
        return code;
    }

    /// <summary>
    /// Packs a source folder on the fly into the data directory's cache. A cache whose stamp still matches the game
    /// is used as it is (sizes and times looked at, nothing read); otherwise unchanged files are not rewritten. The
    /// console hears of each bundle being built and of the result only when there was something to do.
    /// </summary>
    public static string PackIntoCache(string gameDir, string dataDir)
    {
        string cache = Path.Combine(dataDir, "package-cache");
        Qel.Packer.PackSummary? summary;
        try
        {
            summary = Qel.Packer.PackCommand.PackUnlessCurrent(gameDir, cache, TextWriter.Null, building => EngineLog.Log("packing " + building));
        }
        catch (Qel.Packer.PackException e)
        {
            throw new InvalidOperationException("cannot pack the game: " + e.Message);
        }
        if (summary is { Rewrote: true })
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "packed {0} into {1} in {2:F1} s: {3} file(s) written, {4} removed",
                gameDir, cache, summary.Elapsed.TotalSeconds, summary.Written, summary.Removed));
        DevServers.PackedCdnReady(Path.Combine(cache, "cdn"));
        return Path.Combine(cache, "package");
    }
}
