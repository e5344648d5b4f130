/*
 * Runs a development content server, a game server or both in the foreground until Ctrl-C. Build
 * maps the options to Execute, which checks all of them before it opens a port, starts each server
 * through Listen and then blocks on an event. The list of running servers has two uses: it is what
 * gets disposed at the end, and it is the lock that keeps request lines whole. The status is
 * ExitUsage for a command line that makes no sense, 1 for a missing folder or a refused port, and
 * 0 after Ctrl-C.
 */
using System.CommandLine;
using System.Net.Sockets;
using qel.Dev;

namespace Qel.Cli;

/// <summary>
/// <c>qel serve [DIR] [--port PORT] [--game-port PORT] [--game-mode echo|broadcast]</c>: development servers bound to
/// 127.0.0.1 — the content server for the CDN folder that <c>qel pack</c> writes, and the game server speaking
/// the host's frames. One line per request; runs until Ctrl-C.
/// </summary>
internal static class ServeCommand
{
    public static Command Build()
    {
        var dir = new Argument<DirectoryInfo?>("DIR") { Description = "folder to serve as the content server (for example GAMEDIR/Product/cdn)", Arity = ArgumentArity.ZeroOrOne };
        var port = CliOptions.Number("--port", "content server port (default 0: any free port)", "PORT");
        // Absent and 0 mean different things here: null starts no game server, while 0 starts one
        // on a free port.
        var gamePort = CliOptions.OptionalNumber("--game-port", "also start the development game server on PORT (0: any free port)", "PORT");
        // The default factory supplies "echo" when the option is left out, which is why the action
        // below can treat the value as non-null.
        var gameMode = new Option<string>("--game-mode") { Description = "what the game server does with a message: echo it back (default) or send it to every client", HelpName = "echo|broadcast", DefaultValueFactory = _ => "echo" };
        var cmd = new Command("serve", "development content and game servers on 127.0.0.1 (Ctrl-C stops)") { dir, port, gamePort, gameMode }.WithExamples(("qel serve mygame/Product/cdn --port 8080", "serve what qel pack wrote for the content server"),
            ("qel serve --game-port 9000", "a game server that echoes every message"),
            ("qel serve mygame/Product/cdn --game-port 0 --game-mode broadcast", "both, the game server on any free port, sending each message to every client"));
        cmd.SetAction(parse => Execute(parse.GetValue(dir), parse.GetValue(port), parse.GetValue(gamePort), parse.GetValue(gameMode)!));
        return cmd;
    }

    static int Fail(int status, string message)
    {
        Console.Error.WriteLine("qel serve: " + message);
        return status;
    }

    /// <summary>Null when <paramref name="port"/> can be listened on; else the plain reason.</summary>
    static string? BadPort(string option, int port) =>
        port is < 0 or > 65535 ? $"{option} must be a port number from 1 to 65535 (or 0 for any free port), not {port}" : null;

    static int Execute(DirectoryInfo? dir, int port, int? gamePort, string gameMode)
    {
        if (dir is null && gamePort is null) return Fail(Program.ExitUsage, "give a folder to serve, --game-port, or both");
        // Only the first bad port is reported, --port before --game-port. For example, --port
        // 70000 is refused here, before a socket is involved, and --port is checked even when no
        // folder is served.
        var bad = BadPort("--port", port) ?? (gamePort is { } g ? BadPort("--game-port", g) : null);
        if (bad is not null) return Fail(Program.ExitUsage, bad);
        DevGameServerMode mode;
        // The mode is parsed even when no game server was asked for, so a mistyped --game-mode is
        // a usage error in either case.
        try { mode = DevServers.ParseMode(gameMode); }
        catch (ArgumentException e) { return Fail(Program.ExitUsage, e.Message); }
        // Status 1 and not ExitUsage: the command line was understood, but the folder is not
        // there.
        if (dir is { Exists: false }) return Fail(1, $"folder '{dir.FullName}' does not exist");

        var running = new List<IDisposable>();
        try
        {
            if (dir is not null)
            {
                var content = Listen(port, () => DevContentServer.Start(dir.FullName, port));
                // One line per request, whole lines only: requests are answered on several threads.
                content.RequestLog = line => { lock (running) Console.WriteLine(line); };
                running.Add(content);
                // Prints the port of the started server and not the option, because the option may
                // be 0, which tells the user nothing about where to connect.
                Console.WriteLine($"content server: http://127.0.0.1:{content.Port}/ -> {dir.FullName}");
            }
            if (gamePort is { } gp)
            {
                var game = Listen(gp, () => DevGameServer.Start(mode, gp));
                // Added as soon as it is started, so that the finally block disposes it whatever
                // happens next.
                running.Add(game);
                Console.WriteLine($"game server ({gameMode}): 127.0.0.1:{game.Port}");
            }
            Console.WriteLine("Ctrl-C stops");
            using var stop = new ManualResetEventSlim();
            // Cancel keeps Ctrl-C from ending the process at once; setting the event lets Wait
            // return, so the finally block gets to dispose the servers.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            stop.Wait();
            return 0;
        }
        catch (PortTakenException e)
        {
            return Fail(1, e.Message);
        }
        finally
        {
            // This also covers a half-finished start: if the content server runs and the game port
            // is taken, the list holds the content server alone and it is stopped here.
            lock (running) foreach (var r in running) r.Dispose();
        }
    }

    /// <summary>
    /// A type of its own lets Execute catch exactly the refusals that Listen has put into words;
    /// other socket errors pass through unchanged.
    /// </summary>
    sealed class PortTakenException(string message) : Exception(message);

    /// <summary>Starts a server, turning a refused port into a message that names it.</summary>
    static T Listen<T>(int port, Func<T> start)
    {
        try { return start(); }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            // Permission denied is typical of ports below 1024 for an ordinary user on Unix
            // systems. The port is named because two servers may be starting and the socket error
            // alone would not say which one failed.
            throw new PortTakenException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"port {port} on 127.0.0.1: address already in use (another server is listening there)"
                : $"port {port} on 127.0.0.1: permission denied");
        }
    }
}
