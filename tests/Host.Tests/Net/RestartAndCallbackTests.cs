/*
 * Covers two special paths through ProcessEvents: a pending restart, which disposes the connection
 * instead of handling the next event, and a callback that throws, which is logged without stopping
 * later events. RestartPending and the NetLog sinks are static and shared by the whole process, so
 * each test resets them in a finally block.
 */
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

[Collection(SerialNetCollection.Name)]
public class RestartAndCallbackTests
{
    [Fact]
    public void PendingRestartDisposesOnTheNextEventInsteadOfHandlingIt()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        int destroyed = 0;
        client.Connection.DestroySceneObject = () => destroyed++;
        client.ConnectTo(server.Port);
        bool restart = false;
        SocketConnection.RestartPending = () => restart;
        try
        {
            // Raised only after connecting, so the Connected event is still handled in the normal
            // way.
            restart = true;
            client.PumpQuietly(5);
            Assert.False(client.Connection.IsDisposed); // an empty queue leaves the connection open
            Assert.True(client.Connection.IsSocketConnected);

            client.Connection.Send(1, [1]);
            // Waits without pumping: the echo has to be in the queue when ProcessEvents runs,
            // because the restart takes effect only when there is an event to take.
            Net.Until(() => client.Connection.PendingEventCount > 0, "the echo to be queued");
            client.Connection.ProcessEvents();

            Assert.True(client.Connection.IsDisposed);
            Assert.Empty(client.Messages);
            // The scene object is destroyed once, as part of the disposal.
            Assert.Equal(1, destroyed);
        }
        finally
        {
            SocketConnection.RestartPending = null;
        }
    }

    [Fact]
    public void ErrorThrownByACallbackIsLoggedAndTheNextEventIsHandled()
    {
        var logged = new List<(string Tag, Exception Error)>();
        var info = new List<string>();
        var previous = NetLog.ExceptionSink;
        // The sinks lock their lists because log calls may come from the connection's own threads
        // as well as from the pumping test.
        NetLog.ExceptionSink = (tag, e) => { lock (logged) logged.Add((tag, e)); };
        NetLog.InfoSink = (tag, text) => { lock (info) info.Add(tag + "|" + text); };
        try
        {
            using var server = DevGameServer.StartScripted(async (session, ct) =>
            {
                await session.SendFrameAsync(4, new byte[] { 4 }, ct);
                await session.ReadToEndAsync(1, ct);
            });
            var client = new EventRecorder();
            client.Connection.OnSocketConnected = _ => throw new InvalidOperationException("script failed");
            client.Connection.Connect("127.0.0.1", server.Port);
            // Connected comes before the message in the queue, so seeing the message proves that
            // the exception did not end event handling.
            client.PumpUntilEvent("Message");

            var entry = Assert.Single(logged);
            Assert.Equal("SocketConnection", entry.Tag);
            Assert.Equal("script failed", entry.Error.Message);
            lock (info)
            {
                Assert.Contains($"SocketConnection|SocketConnection.GameConnect: 127.0.0.1:{server.Port}", info);
                Assert.Contains("SocketConnection|SocketConnection.ProcessEvent: Connection to GameServer", info);
            }
            client.Connection.Dispose();
        }
        finally
        {
            NetLog.ExceptionSink = previous;
            NetLog.InfoSink = null;
        }
    }
}
