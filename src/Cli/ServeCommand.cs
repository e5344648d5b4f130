using System.CommandLine;
using Qel.Engine;
using qel.Dev;

namespace Qel.Cli;

/// <summary>
/// <c>qel serve [DIR] [--port N] [--game-port N] [--game-mode echo|broadcast]</c>: development servers bound to
/// 127.0.0.1 — the content server for the CDN folder that <c>qel pack</c> writes, and the game server speaking
/// the host's frames. Runs until interrupted.
/// </summary>
internal static class ServeCommand
{
    public static Command Build()
    {
        var dir = new Argument<DirectoryInfo?>("DIR") { Description = "folder to serve as the content server", Arity = ArgumentArity.ZeroOrOne };
        var port = new Option<int>("--port") { Description = "content server port (0: any free port)" };
        var gamePort = new Option<int?>("--game-port") { Description = "start the development game server on this port (0: any free port)" };
        var gameMode = new Option<string>("--game-mode") { Description = "echo (default) or broadcast", DefaultValueFactory = _ => "echo" };
        var cmd = new Command("serve", "development content and game servers on 127.0.0.1") { dir, port, gamePort, gameMode };
        cmd.SetAction(parse => Execute(parse.GetValue(dir), parse.GetValue(port), parse.GetValue(gamePort), parse.GetValue(gameMode)!));
        return cmd;
    }

    static int Execute(DirectoryInfo? dir, int port, int? gamePort, string gameMode)
    {
        if (dir is null && gamePort is null)
        {
            Console.Error.WriteLine("qel serve: give a folder to serve, --game-port, or both");
            return 2;
        }
        var running = new List<IDisposable>();
        try
        {
            if (dir is not null)
            {
                if (!dir.Exists) { Console.Error.WriteLine($"qel serve: folder '{dir.FullName}' does not exist"); return 1; }
                if (DevServers.ContentServerFactory?.Invoke(dir.FullName, port) is not { } content)
                {
                    Console.Error.WriteLine("qel serve: this build has no content server");
                    return 1;
                }
                running.Add(content.Server);
                Console.WriteLine($"content server: http://127.0.0.1:{content.Port}/ -> {dir.FullName}");
            }
            if (gamePort is { } gp)
            {
                var game = DevGameServer.Start(DevServers.ParseMode(gameMode), gp);
                running.Add(game);
                Console.WriteLine($"game server ({gameMode}): 127.0.0.1:{game.Port}");
            }
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            stop.Wait();
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("qel serve: " + e.Message);
            return 2;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // A port given on the command line may already be taken.
            Console.Error.WriteLine("qel serve: " + e.Message);
            return 1;
        }
        finally
        {
            foreach (var r in running) r.Dispose();
        }
    }
}
