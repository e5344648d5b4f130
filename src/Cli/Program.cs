using System.CommandLine;

namespace Qel.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        // The development content server for qel serve and for games whose configuration asks for one.
        DevServers.ContentServerFactory = (root, port) =>
        {
            var server = qel.Dev.DevContentServer.Start(root, port);
            return (server, server.Port);
        };
        return BuildCommandLine().Parse(args).Invoke();
    }

    internal static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("qel: a native host for Lua games");
        root.Subcommands.Add(RunCommand.Build());
        root.Subcommands.Add(ServeCommand.Build());
        root.Subcommands.Add(PackCli.Build());
        return root;
    }
}
