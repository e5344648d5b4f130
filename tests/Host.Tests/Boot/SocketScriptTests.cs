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
        engine.RunFrames(2);
        Assert.Empty(engine.Scene.Roots.Where(r => r.Name == "SocketConnection"));
    }
}
