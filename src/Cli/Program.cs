using System.CommandLine;

namespace Qel.Cli;

public static class Program
{
    /// <summary>Status of a command line that could not be understood (an unknown option, a missing value).</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // The development content server for qel serve and for games whose configuration asks for one.
        DevServers.ContentServerFactory = (root, port) =>
        {
            var server = qel.Dev.DevContentServer.Start(root, port);
            return (server, server.Port);
        };
        var parsed = BuildCommandLine().Parse(args);
        if (parsed.Errors.Count > 0) return ReportUsage(parsed);
        return parsed.Invoke();
    }

    internal static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("qel: a native host for Lua games");
        root.Subcommands.Add(RunCommand.Build());
        root.Subcommands.Add(ServeCommand.Build());
        root.Subcommands.Add(PackCli.Build());
        root.Subcommands.Add(TestCommand.Build());
        root.Subcommands.Add(NewCommand.Build());
        root.Subcommands.Add(StubsCommand.Build());
        root.Subcommands.Add(KeygenCommand.Build());
        root.Subcommands.Add(InstallCommands.Update());
        root.Subcommands.Add(InstallCommands.Repair());
        HelpText.Install(root);
        return root;
    }

    /// <summary>One line per problem, naming the command, and where to read more; no help page in between.</summary>
    static int ReportUsage(ParseResult parsed)
    {
        var command = CommandPath(parsed.CommandResult.Command);
        foreach (var token in parsed.UnmatchedTokens)
            Console.Error.WriteLine(token.StartsWith('-')
                ? $"{command}: unknown option '{token}'"
                : $"{command}: unexpected argument '{token}'");
        foreach (var error in parsed.Errors)
        {
            // Unmatched tokens are reported above in plainer words.
            if (parsed.UnmatchedTokens.Any(t => error.Message.Contains($"'{t}'", StringComparison.Ordinal))) continue;
            Console.Error.WriteLine($"{command}: {error.Message}");
        }
        Console.Error.WriteLine($"see '{command} --help'");
        return ExitUsage;
    }

    static string CommandPath(Command command)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is not null; s = s.Parents.OfType<Command>().FirstOrDefault())
            names.Insert(0, s is RootCommand ? "qel" : s.Name);
        return string.Join(' ', names);
    }
}
