using System.Text.Json.Nodes;
using Qel.Engine;
using qel;
using qel.Dev;

namespace Qel.Cli;

/// <summary>
/// The development servers a game's "config.json" asks for, started inside <c>qel run</c> on free 127.0.0.1
/// ports so one command shows the whole game:
/// <code>"dev_servers": { "game": "echo" | "broadcast", "content": "Product/cdn" | "@packed" }</code>
/// The game server's address reaches the scripts as the environment variable QEL_GAME_SERVER ("127.0.0.1:port");
/// the content server's base URL replaces "cdn_url" in the configuration the game runs with. "content" is a folder
/// relative to the game, or "@packed": the CDN folder of the package <c>qel run</c> packs a source folder into
/// (&lt;data&gt;/package-cache/cdn), served once that packing is done.
/// When QEL_GAME_SERVER is already set in the environment, the game plays on that server instead of a new one:
/// that is how two <c>qel run</c> windows meet on one server (<c>qel serve --game-mode broadcast</c>).
/// </summary>
internal sealed class DevServers : IDisposable
{
    public const string GameServerVariable = "QEL_GAME_SERVER";
    public const string PackedContent = "@packed";

    /// <summary>The servers of the running game when they wait for the on-the-fly packing to serve its CDN folder.</summary>
    static DevServers? _waitingForPack;

    readonly List<IDisposable> _running = new();

    /// <summary>Whether the address in the environment is our own server's, taken back when it stops.</summary>
    bool _setAddress;

    public string? GameServerAddress { get; private set; }
    public string? ContentUrl { get; private set; }

    /// <summary>Starts what the game's configuration asks for; nothing when it asks for nothing.</summary>
    public static DevServers StartFor(string gameDir)
    {
        var servers = new DevServers();
        var path = Path.Combine(gameDir, "config.json");
        if (!File.Exists(path)) return servers;
        JsonNode? dev;
        try { dev = JsonNode.Parse(File.ReadAllText(path))?["dev_servers"]; }
        catch (System.Text.Json.JsonException) { return servers; } // the host reports an unusable configuration itself
        if (dev is not JsonObject obj) return servers;
        try { servers.Start(obj, gameDir); }
        catch
        {
            // What did start before the failing entry goes down with it.
            servers.Dispose();
            throw;
        }
        return servers;
    }

    void Start(JsonObject obj, string gameDir)
    {
        var servers = this;
        if (obj["game"]?.GetValue<string>() is { } mode)
        {
            var parsed = ParseMode(mode);
            if (Environment.GetEnvironmentVariable(GameServerVariable) is { Length: > 0 } given)
            {
                servers.GameServerAddress = given;
                EngineLog.Log($"game server from {GameServerVariable}: {given} (no development game server started)");
            }
            else
            {
                var server = DevGameServer.Start(parsed);
                servers._running.Add(server);
                servers.GameServerAddress = "127.0.0.1:" + server.Port;
                Environment.SetEnvironmentVariable(GameServerVariable, servers.GameServerAddress);
                servers._setAddress = true;
                EngineLog.Log($"development game server ({mode}) on {servers.GameServerAddress}");
            }
        }
        if (obj["content"]?.GetValue<string>() is PackedContent) _waitingForPack = servers;
        else if (obj["content"]?.GetValue<string>() is { } folder)
        {
            servers.ServeContent(Path.GetFullPath(Path.Combine(gameDir, folder)));
        }
    }

    void ServeContent(string root)
    {
        if (ContentServerFactory?.Invoke(root, 0) is { } started)
        {
            _running.Add(started.Server);
            ContentUrl = $"http://127.0.0.1:{started.Port}/";
            EngineLog.Log($"development content server for {root} on {ContentUrl}");
        }
        else EngineLog.Warning($"no development content server available: {root} is not served");
    }

    /// <summary>The on-the-fly packing wrote <paramref name="cdnFolder"/>: serve it when the game asked for "@packed".
    /// Runs before the host reads its configuration, so the server's URL still replaces "cdn_url".</summary>
    public static void PackedCdnReady(string cdnFolder)
    {
        var servers = _waitingForPack;
        if (servers is null || servers.ContentUrl is not null) return;
        servers.ServeContent(Path.GetFullPath(cdnFolder));
        if (servers.ContentUrl is { } url) EngineConfig.CdnUrlOverride = url;
    }

    /// <summary>Starts a static file server for a folder on a port (0: any free one): (server, port); null when none is built in.</summary>
    public static Func<string, int, (IDisposable Server, int Port)?>? ContentServerFactory { get; set; }

    public static DevGameServerMode ParseMode(string mode) => mode.ToLowerInvariant() switch
    {
        "echo" => DevGameServerMode.Echo,
        "broadcast" => DevGameServerMode.Broadcast,
        _ => throw new ArgumentException($"unknown game server mode '{mode}' (echo or broadcast)"),
    };

    public void Dispose()
    {
        if (_waitingForPack == this) _waitingForPack = null;
        foreach (var s in _running) s.Dispose();
        _running.Clear();
        if (_setAddress && Environment.GetEnvironmentVariable(GameServerVariable) == GameServerAddress)
            Environment.SetEnvironmentVariable(GameServerVariable, null);
        _setAddress = false;
    }
}
