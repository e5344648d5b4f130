/*
 * Runs Lua scripts that open a socket to a local development server and checks the echo, the
 * disposal and the effect of a restart. The main script gets the server's port written into its
 * text, so the server starts first. Script callbacks run while the engine steps frames, and they
 * leave their results in engine settings, which the test loops poll. The network runs in real
 * time, so each loop ends on its result or on a time limit, and the assertion after it reports a
 * timeout.
 */
using System.Diagnostics;
using System.Text;
using qel;
using qel.Dev;
using Qel.Engine;

namespace Qel.Host.Tests.Boot;

/// <summary>Scripts drive a game-server connection through the registered class and get their callbacks per frame.</summary>
[Collection(HostStateCollection.Name)]
public class SocketScriptTests
{
    [Fact]
    public void AScriptConnectsSendsAndReceivesTheEchoThenDisposes()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        using var host = new TempHost();
        // The doubled dollar sign makes {{server.Port}} the interpolated part and leaves single
        // braces to Lua. The connected callback is wrapped with a table, which arrives as its
        // first argument; the message callback is a plain function and gets the connection first.
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes($$"""
            local sc = qel.SocketConnection.Create()
            sc.OnSocketConnected = qel.SocketConnected(function(self, c)
              assert(self.tag == "self table")
              c:Send(70000, "ping\0with zero")
            end, { tag = "self table" })
            sc.OnSocketMessage = function(c, id, msg)
              Engine.Settings.SetString("echo", id .. ":" .. msg)
              c:Dispose()
            end
            sc:Connect("127.0.0.1", {{server.Port}})
            """));
        using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
        Prefs.UseEngineSettings(engine.Settings);
        AppEntry.Restart = false;
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();

        // The network is real: step frames until the echo is back, bounded in wall time.
        var watch = Stopwatch.StartNew();
        while (engine.Settings.GetString("echo", "") == "" && watch.Elapsed < TimeSpan.FromSeconds(20)) engine.RunFrames(5);

        // Type 70000 travels in two bytes as 4464; the payload keeps its zero byte.
        Assert.Equal("4464:ping\0with zero", engine.Settings.GetString("echo", ""));
        // The script disposes the connection from inside its own message callback, so a few more
        // frames are run before its scene object is expected to be gone.
        engine.RunFrames(2);
        Assert.Empty(engine.Scene.Roots.Where(r => r.Name == "SocketConnection"));
    }

    [Fact]
    public void ARestartEndsTheConnectionsOfTheClearedState()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        using var host = new TempHost();
        // Only the first state connects; after the restart nobody holds the old connection's callbacks.
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes($$"""
            if Engine.Settings.GetString("ran", "") == "" then
              Engine.Settings.SetString("ran", "1")
              local sc = qel.SocketConnection.Create()
              sc.OnSocketConnected = function(c) Engine.Settings.SetString("connected", "1") end
              sc:Connect("127.0.0.1", {{server.Port}})
            else
              Engine.Settings.SetString("restarted", "1")
            end
            """));
        using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
        Prefs.UseEngineSettings(engine.Settings);
        AppEntry.Restart = false;
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();

        // One watch bounds the three loops below together, so they share 20 seconds and don't get
        // 20 each.
        var watch = Stopwatch.StartNew();
        while (engine.Settings.GetString("connected", "") == "" && watch.Elapsed < TimeSpan.FromSeconds(20)) engine.RunFrames(5);
        // Proves that the connection is open before the restart; without this the later count of 0
        // could mean that it never existed.
        Assert.Equal(1, server.ClientCount);

        // Settings survive the restart, so the second run of the script finds "ran" set, takes the
        // other branch and opens no connection.
        AppEntry.Restart = true;
        while (engine.Settings.GetString("restarted", "") == "" && watch.Elapsed < TimeSpan.FromSeconds(20)) engine.RunFrames(5);
        Assert.Equal("1", engine.Settings.GetString("restarted", ""));
        while (server.ClientCount > 0 && watch.Elapsed < TimeSpan.FromSeconds(20)) engine.RunFrames(5);

        Assert.Equal(0, server.ClientCount);
        // The total accepted stays at 1: the count fell to 0 because the old connection closed,
        // and no second one was made.
        Assert.Equal(1, server.ClientsAccepted);
        Assert.Empty(engine.Scene.Roots.Where(r => r.Name == "SocketConnection"));
    }
}
