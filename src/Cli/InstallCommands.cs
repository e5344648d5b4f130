using System.CommandLine;

namespace Qel.Cli;

/// <summary>
/// <c>qel update GAMEDIR</c> brings the installed version to the content server's (staged, switched in one step);
/// <c>qel repair GAMEDIR</c> checks every installed file against the version index and fetches the bad ones again.
/// Both take the data directory of <c>qel run</c> unless <c>--data</c> names another, and the content server of the
/// game's configuration unless <c>--cdn</c> names another. Exit 0 on success, 1 when something could not be done.
/// </summary>
internal static class InstallCommands
{
    public static Command Update() => Build("update", "bring the installed version to the content server's (used from the next start)", (host, progress) =>
    {
        qel.UpdateResult? result = null;
        qel.VersionUpdater.Start(host.Routines, p => progress.Report(p.Stage, p.Done, p.Total, p.File), r => result = r);
        host.RunUntil(() => result != null);
        return (result!.Success, result.Summary);
    });

    public static Command Repair() => Build("repair", "check every installed file and fetch the bad ones again", (host, progress) =>
    {
        qel.RepairResult? result = null;
        qel.InstallRepair.Start(host.Routines, p => progress.Report(p.Stage, p.Done, p.Total, p.File), r => result = r);
        host.RunUntil(() => result != null);
        return (result!.Success, result.Summary);
    });

    static Command Build(string name, string description, Func<ToolHost, ConsoleProgress, (bool Ok, string Summary)> work)
    {
        var gameDir = new Argument<DirectoryInfo>("GAMEDIR") { Description = "the game (a packed package folder, or a source folder)" };
        var dataDir = new Option<DirectoryInfo?>("--data") { Description = "the data directory (default: the one 'qel run' uses)", HelpName = "DIR" };
        var cdn = new Option<string?>("--cdn") { Description = "the content server's base address (default: the game's configuration)", HelpName = "URL" };
        var cmd = new Command(name, description) { gameDir, dataDir, cdn }.WithExamples(
            ($"qel {name} mygame/Product/package", "the data directory 'qel run' uses, the content server of the game's config.json"),
            ($"qel {name} mygame/Product/package --data /tmp/d --cdn http://127.0.0.1:8000/", "another data directory and content server"));
        cmd.SetAction(parse =>
        {
            var game = parse.GetValue(gameDir)!;
            if (!game.Exists)
            {
                Console.Error.WriteLine($"qel {name}: game directory '{game.FullName}' does not exist");
                return 1;
            }
            try
            {
                using var host = ToolHost.Open(game.FullName, parse.GetValue(dataDir)?.FullName, parse.GetValue(cdn));
                var (ok, summary) = ConsoleProgress.Run($"qel {name}", progress => work(host, progress));
                (ok ? Console.Out : Console.Error).WriteLine($"qel {name}: {summary}");
                return ok ? 0 : 1;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"qel {name}: {e.Message}");
                return 1;
            }
        });
        return cmd;
    }
}
