/*
 * Follows a SocketConnection through connecting, sending, timing out, being refused, closing,
 * reconnecting and disposal, against a local DevGameServer or bare sockets. Network work happens
 * away from the test thread and queues events; callbacks are recorded when EventRecorder pumps
 * ProcessEvents, so a test must pump to see anything. Where a test claims that nothing more
 * happens, it pumps extra quiet frames before comparing the whole event list. Waits on the server
 * side go through Net.Until or a task with a time limit.
 */
using System.Net;
using System.Net.Sockets;
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

public class ConnectionLifecycleTests
{
    [Fact]
    public async Task SendBeforeTheConnectionIsEstablishedIsDropped()
    {
        // Carries the first frame from the server's session to the test. The session then keeps
        // reading, so the server does not close the connection while the client is being checked.
        var firstFrame = new TaskCompletionSource<(ushort, byte[])?>();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            firstFrame.SetResult(await session.ReadFrameAsync(ct));
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        // Nothing is connected yet, so this frame is neither kept for later nor counted: the
        // server's first frame is type 2 and MessagesSent ends at 1.
        client.Connection.Send(1, [1]);
        client.ConnectTo(server.Port);
        client.Connection.Send(2, [2]);

        var frame = await firstFrame.Task.WaitAsync(Net.Limit);
        Assert.Equal((ushort)2, frame!.Value.Item1);
        Assert.Equal(1u, client.Connection.MessagesSent);
        client.Connection.Dispose();
    }

    [Fact]
    public void EchoRoundTripCountsBothWays()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        client.ConnectTo(server.Port);
        // The index is both the message type and the first payload byte, so a lost, reordered or
        // mismatched echo shows up in the checks below.
        for (uint i = 0; i < 20; i++)
            client.Connection.Send(i, [(byte)i, 0xAB]);

        client.PumpUntil(() => client.Messages.Count == 20, "20 echoes");
        Assert.Equal(Enumerable.Range(0, 20), client.Messages.Select(m => m.Type));
        Assert.All(client.Messages, m => Assert.Equal(new[] { (byte)m.Type, (byte)0xAB }, m.Payload));
        Assert.Equal(20u, client.Connection.MessagesSent);
        Assert.Equal(20u, client.Connection.MessagesReceived);
        Assert.Equal("127.0.0.1", client.Connection.Host);
        Assert.Equal(server.Port, client.Connection.Port);
        client.Connection.Dispose();
    }

    [Fact]
    public void ConnectToAnAddressThatDoesNotAnswerTimesOutOnTheConnectionClock()
    {
        // A listener whose accept queue is full drops further connection requests: the connect stays unanswered.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        // Three connects are started without being awaited, to take up the queue of a listener
        // that never accepts.
        var fillers = Enumerable.Range(0, 3).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream,
            ProtocolType.Tcp)).ToList();
        foreach (var filler in fillers)
            _ = filler.ConnectAsync(endPoint);
        try
        {
            var clock = new ManualNetClock();
            var client = new EventRecorder();
            // The clock must be in place before Connect, so that the timeout is measured on it and
            // not in real time.
            client.Connection.Clock = clock;
            client.Connection.Connect("127.0.0.1", endPoint.Port);
            // Connect works in the background. Advancing before it has begun waiting on the clock
            // would move the time ahead of its starting point, and the deadline would be missed.
            clock.WaitForWaiters(1);

            // Tests both sides of the limit: nothing may happen at 9,999, and one more step to
            // 10,000 must raise the timeout.
            clock.Advance(9_999);
            client.PumpQuietly(20);
            Assert.Empty(client.Events);

            clock.Advance(1);
            client.PumpUntilEvent("ConnectTimedout");
            client.PumpQuietly(20);
            Assert.Equal(["ConnectTimedout"], client.Events);
            Assert.False(client.Connection.IsSocketConnected);
            client.Connection.Dispose();
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void RefusedConnectReportsTheSocketError()
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe never listens and is
        // closed before the connect, so the attempt meets a port with no listener.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var client = new EventRecorder();
        client.Connection.Connect("127.0.0.1", port);
        client.PumpUntilEvent("Error");
        client.PumpQuietly();

        Assert.Equal(["Error"], client.Events);
        Assert.StartsWith("+ConnectionRefused;", client.Errors[0]);
        // The error text has three parts separated by semicolons, the first being "+" and the
        // socket error's name.
        Assert.Equal(3, client.Errors[0].Split(';').Length);
        client.Connection.Dispose();
    }

    [Fact]
    public void ServerCloseGivesOneDisconnected()
    {
        using var server = DevGameServer.StartScripted((session, _) =>
        {
            session.Close();
            return Task.CompletedTask;
        });
        var client = new EventRecorder();
        int disconnectedCallbacks = 0;
        // Keeps the recorder's own callback and calls it from the counting one; replacing it
        // outright would leave "Disconnected" out of Events.
        var record = client.Connection.OnSocketDisconnected!;
        client.Connection.OnSocketDisconnected = sc =>
        {
            disconnectedCallbacks++;
            record(sc);
        };
        client.ConnectTo(server.Port);
        client.PumpUntilEvent("Disconnected");
        client.PumpQuietly(50);

        Assert.Equal(["Connected", "Disconnected"], client.Events);
        Assert.Equal(1, disconnectedCallbacks);
        client.Connection.Dispose();
    }

    [Fact]
    public void DisconnectByTheScriptsEndsWithOneDisconnectedAndDropsUnhandledMessages()
    {
        // Holds the server's message back until ConnectTo has finished pumping; otherwise that
        // pumping might already deliver it.
        var go = new TaskCompletionSource();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await go.Task.WaitAsync(ct);
            await session.SendFrameAsync(9, new byte[] { 1 }, ct);
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        client.ConnectTo(server.Port);
        go.SetResult();
        // Waits without pumping, so the message stays queued and undelivered when Disconnect is
        // called. The missing "Message" in the final list shows that it was dropped.
        Net.Until(() => client.Connection.PendingEventCount > 0, "the message to be queued");

        client.Connection.Disconnect();
        client.PumpUntilEvent("Disconnected");
        client.PumpQuietly();

        Assert.Equal(["Connected", "Disconnected"], client.Events);
        Assert.False(client.Connection.IsSocketConnected);
        client.Connection.Dispose();
    }

    [Fact]
    public void ConnectAgainReplacesTheConnectionAndLosesItsEvents()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        client.ConnectTo(server.Port);
        client.Connection.Send(1, [1]);
        client.PumpUntilEvent("Message");

        // Connects again without disconnecting first. The old connection reports no
        // "Disconnected", and both counters start over, so they end at 1 and not 2.
        client.ConnectTo(server.Port);
        client.Connection.Send(2, [2]);
        client.PumpUntil(() => client.Messages.Count == 2, "the echo on the new connection");
        client.PumpQuietly();

        Assert.Equal(["Connected", "Message", "Connected", "Message"], client.Events);
        Assert.Equal(1u, client.Connection.MessagesSent);
        Assert.Equal(1u, client.Connection.MessagesReceived);
        Net.Until(() => server.ClientCount == 1, "the server to see the first client leave");
        client.Connection.Dispose();
    }

    [Fact]
    public void DisposeDuringTrafficStopsEverythingForGood()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        int destroyed = 0;
        client.Connection.DestroySceneObject = () => destroyed++;
        client.ConnectTo(server.Port);
        var payload = new byte[1024];
        for (uint i = 0; i < 500; i++)
            client.Connection.Send(i, payload);
        // Stops after ten of the 500 echoes, so that Dispose can meet frames still on their way.
        client.PumpUntil(() => client.Messages.Count >= 10, "some echoes");

        client.Connection.Dispose();
        // The count is taken after Dispose; the later Send, second Dispose and 50 frames must add
        // nothing to it. Send and Dispose are tolerated on a disposed connection, while Connect
        // throws.
        int seen = client.Events.Count;
        client.Connection.Send(1, payload);
        client.Connection.Dispose();
        client.PumpQuietly(50);

        Assert.Equal(seen, client.Events.Count);
        Assert.True(client.Connection.IsDisposed);
        Assert.False(client.Connection.IsSocketConnected);
        // The scene object callback runs once although Dispose was called twice.
        Assert.Equal(1, destroyed);
        var e = Assert.Throws<ObjectDisposedException>(() => client.Connection.Connect("127.0.0.1", server.Port));
        Assert.Equal("SockentConnection", e.ObjectName);
        Net.Until(() => server.ClientCount == 0, "the server to see the client leave");
    }
}
