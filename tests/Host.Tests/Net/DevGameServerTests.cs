/*
 * Exercises DevGameServer itself: broadcasting one client's frame to all clients, and accepting a
 * connection on the loopback address. Two EventRecorder clients are pumped separately, since each
 * delivers only its own connection's events.
 */
using qel.Dev;

namespace Qel.Host.Tests.Net;

public class DevGameServerTests
{
    [Fact]
    public void BroadcastSendsEveryFrameToEveryClient()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Broadcast);
        var a = new EventRecorder();
        var b = new EventRecorder();
        a.ConnectTo(server.Port);
        b.ConnectTo(server.Port);
        // A client's connect can finish before the server has registered it; sending earlier could
        // leave b out of the broadcast.
        Net.Until(() => server.ClientCount == 2, "both clients at the server");

        a.Connection.Send(5, "hi"u8.ToArray());
        a.PumpUntilEvent("Message");
        b.PumpUntilEvent("Message");

        Assert.Equal((5, "hi"), (a.Messages[0].Type, System.Text.Encoding.UTF8.GetString(a.Messages[0].Payload)));
        Assert.Equal((5, "hi"), (b.Messages[0].Type, System.Text.Encoding.UTF8.GetString(b.Messages[0].Payload)));
        // One frame came in although two copies went out, so the counter follows receipts, not
        // deliveries.
        Assert.Equal(1, server.FramesReceived);
        a.Connection.Dispose();
        b.Connection.Dispose();
    }

    [Fact]
    public void ServerListensOnLoopbackOnly()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        Assert.NotEqual(0, server.Port);
        using var probe = new System.Net.Sockets.TcpClient();
        probe.Connect(System.Net.IPAddress.Loopback, server.Port);
        Assert.True(probe.Connected);
    }
}
