using System.CommandLine;

namespace Qel.Cli;

public static class Program
{
    public static int Main(string[] args) => BuildCommandLine().Parse(args).Invoke();

    internal static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("qel: a native host for Lua games");
        root.Subcommands.Add(RunCommand.Build());
        root.Subcommands.Add(ServeCommand.Build());
        root.Subcommands.Add(PackCli.Build());
        return root;
    }
}
