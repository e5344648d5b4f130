/*
 * Puts one SocketConnection at a time, or two in the ownership test, against servers and resolvers
 * that misbehave. Network work goes on in the background and queues events; callbacks run when
 * ProcessEvents is called, directly or through the EventRecorder's pump methods, so a test can let
 * events pile up, check PendingEventCount and only then hand them out. Tests about time budgets or
 * time-outs install a ManualNetClock and step it, while other waits are bounded in real time by
 * Net.Until. The ownership test changes the static CurrentOwner hook and has to restore it.
 */
using System.Buffers.Binary;
using System.Net;
using qel;
using qel.Dev;
using Xunit.Abstractions;

namespace Qel.Host.Tests.Net;

/// <summary>
/// A game server that floods the connection, closes under it, or never reads: the frame loop keeps its pace, memory
/// stays bounded, and the scripts always know the connection's state.
/// </summary>
[Collection(SerialNetCollection.Name)]
public class HostileServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The sequence number fills the first 8 bytes and the rest stay zero. With the 6-byte header a
    /// frame takes 22 bytes.
    /// </summary>
    const int PayloadSize = 16;

    /// <summary>Frames of 16 bytes carrying a sequence number, written as fast as the socket takes them.</summary>
    sealed class Flooder
    {
        /// <summary>
        /// Written by the server's task and read by the frame loop's thread, hence the Interlocked
        /// access on both sides.
        /// </summary>
        long _bytesSent;
        public long BytesSent => Interlocked.Read(ref _bytesSent);

        public async Task Run(DevGameSession session, CancellationToken ct)
        {
            // Many frames per send so the server is limited by the client, not by its own system calls.
            const int perBatch = 512;
            var batch = new byte[perBatch * (PayloadSize + FrameCodec.HeaderSize)];
            // The inner loop advances seq, so the numbering runs on from one batch to the next
            // without a gap.
            for (long seq = 0; !ct.IsCancellationRequested;)
            {
                for (int i = 0; i < perBatch; i++, seq++)
                {
                    var payload = new byte[PayloadSize];
                    BinaryPrimitives.WriteInt64LittleEndian(payload, seq);
                    FrameCodec.Frame(1, payload).CopyTo(batch, i * (PayloadSize + FrameCodec.HeaderSize));
                }
                await session.SendRawAsync(batch, ct);
                // Counted once the send has completed, so the total can lag what was handed to the
                // socket by one batch: 512 * 22 = 11264 bytes.
                Interlocked.Add(ref _bytesSent, batch.Length);
            }
        }
    }

    [Fact]
    public void AFloodingServer_NeitherHoldsTheFrameLoopNorGrowsMemory_AndIsPushedBack()
    {
        var flooder = new Flooder();
        using var server = DevGameServer.StartScripted(flooder.Run);
        var client = new EventRecorder();
        long handled = 0, nextSeq = 0;
        bool inOrder = true;
        client.Connection.OnSocketMessage = (_, _, payload) =>
        {
            // The expected number goes up by one per message whatever arrived, and &= keeps the
            // first mismatch, so a lost, repeated or swapped message fails the check for good.
            inOrder &= BinaryPrimitives.ReadInt64LittleEndian(payload) == nextSeq;
            nextSeq++;
            handled++;
        };
        client.ConnectTo(server.Port);

        // Frames on a thread of their own: a frame that never ends fails the test instead of hanging it.
        const int frames = 300;
        // Taken after connecting and after a full collection, so the peak measures what the flood
        // adds. The samples in the loop do not force a collection and therefore include garbage
        // not yet collected.
        long baseline = GC.GetTotalMemory(forceFullCollection: true);
        long peakMemory = 0, peakQueued = 0, peakServerLead = 0;
        int framesRun = 0;
        var loop = new Thread(() =>
        {
            for (; framesRun < frames; framesRun++)
            {
                client.Connection.ProcessEvents();
                peakQueued = Math.Max(peakQueued, client.Connection.PendingEventCount);
                peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(false) - baseline);
                // Bytes sent minus the bytes of handled frames is what still sits in the event
                // queue, in a partly read frame or in the socket buffers.
                peakServerLead = Math.Max(peakServerLead, flooder.BytesSent - handled * (PayloadSize + FrameCodec.HeaderSize));
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        loop.Start();
        // The loop's thread writes the counters and peaks without locks; a successful Join is what
        // lets this thread read their final values.
        Assert.True(loop.Join(TimeSpan.FromSeconds(60)), $"the frame loop stalled after {framesRun} frames");

        output.WriteLine($"{frames} frames: {handled} messages handled, peak queue {peakQueued} events, " +
                         $"peak managed memory +{peakMemory / 1048576.0:F1} MiB, server ahead by at most {peakServerLead / 1048576.0:F1} MiB");
        Assert.True(inOrder, "messages arrived out of order");
        // More messages than frames means that a call to ProcessEvents hands out more than one
        // message on average.
        Assert.True(handled > frames, "the scripts got nothing out of the flood");
        // The queue stops at its byte limit (plus what one read brings); everything else waits in the sockets.
        long maxEvents = SocketConnection.DefaultMaxQueuedIncomingBytes / (PayloadSize + HSEvent.PerEventCost) + 8192;
        Assert.True(peakQueued <= maxEvents, $"queue grew to {peakQueued} events");
        Assert.True(peakMemory < 64 << 20, $"memory grew by {peakMemory >> 20} MiB");
        // TCP makes the server wait: it can only be ahead by the queue and the two sockets' buffers.
        Assert.True(peakServerLead < 48 << 20, $"the server got {peakServerLead >> 20} MiB ahead");
        client.Connection.Dispose();
    }

    [Fact]
    public void EachFrameHandsOutEventsForItsTimeBudget_TheRestFollowInOrderNextFrames()
    {
        var clock = new ManualNetClock();
        // Keeps the server quiet until the manual clock, the budget and the counting callback are
        // in place, since all three are set after connecting.
        var go = new TaskCompletionSource();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await go.Task.WaitAsync(ct);
            for (int i = 0; i < 100; i++)
                await session.SendFrameAsync((uint)i, new byte[] { (byte)i }, ct);
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        client.ConnectTo(server.Port);
        client.Connection.Clock = clock;
        client.Connection.EventTimeBudgetMs = 4;
        var seen = new List<int>();
        // Every message "takes" a millisecond of the connection's clock.
        client.Connection.OnSocketMessage = (_, type, _) =>
        {
            seen.Add(type);
            clock.Advance(1);
        };
        go.SetResult();
        // With the whole backlog queued first, no frame can come up short because messages were
        // still on their way.
        Net.Until(() => client.Connection.PendingEventCount == 100, "the 100 messages to be queued");

        var perFrame = new List<int>();
        while (seen.Count < 100)
        {
            int before = seen.Count;
            client.Connection.ProcessEvents();
            perFrame.Add(seen.Count - before);
        }
        // The clock reads 1, 2, 3, 4 ms after the messages of a frame, and the budget of 4 ends it
        // there. 100 messages make exactly 25 such frames, so the last one is full too.
        Assert.All(perFrame, n => Assert.Equal(4, n));
        Assert.Equal(Enumerable.Range(0, 100), seen);
        client.Connection.Dispose();
    }

    [Fact]
    public void WhenTheServerCloses_TheConnectionIsClosedAtOnce_ItsLastMessageArrives_AndASendIsAnError()
    {
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await session.SendFrameAsync(7, "bye"u8.ToArray(), ct);
            session.Close();
        });
        var client = new EventRecorder();
        // Connects without pumping, so the Connected event stays in the queue and counts as one of
        // the three awaited below.
        client.Connection.Connect("127.0.0.1", server.Port);
        // Disconnected is queued behind the message; the state is already false before the scripts hear of it.
        Net.Until(() => client.Connection.PendingEventCount == 3, "the connect, the message and the close to be queued");
        Assert.False(client.Connection.IsSocketConnected);

        client.Connection.Send(9, [9]);
        client.PumpUntilEvent("Error");
        client.PumpQuietly();

        // The refused send queues its error behind the events already waiting, so the scripts hear
        // of the close first.
        Assert.Equal(["Connected", "Message", "Disconnected", "Error"], client.Events);
        Assert.Equal("bye"u8.ToArray(), client.Messages[0].Payload);
        Assert.Contains("closed connection", client.Errors[0]);
        Assert.Equal(0u, client.Connection.MessagesSent);
        client.Connection.Dispose();
    }

    [Fact]
    public void AServerThatStopsReading_FillsTheSendQueueToItsLimit_FurtherSendsAreErrors()
    {
        var release = new TaskCompletionSource();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await release.Task.WaitAsync(ct);
            await session.ReadToEndAsync(int.MaxValue, ct);
        });
        var client = new EventRecorder();
        // Room for about four of the 1 MiB messages sent below; the 64 sends come to 64 MiB.
        client.Connection.MaxQueuedSendBytes = 4 << 20;
        client.ConnectTo(server.Port);

        var payload = new byte[1 << 20];
        for (int i = 0; i < 64; i++)
            client.Connection.Send((uint)i, payload);
        // The errors arrive as events, so they have to be pumped out before they are counted.
        client.PumpUntilEvent("Error");
        client.PumpQuietly();
        release.SetResult();

        // Far more than the queue and the socket buffers hold: most messages were refused, each with an error.
        int refused = client.Count("Error");
        // At least one message is accepted, and at most 32, which leaves room for what the socket
        // buffers take on top of the queue.
        Assert.InRange(refused, 32, 63);
        Assert.All(client.Errors, e => Assert.Contains("Send queue full", e));
        // Accepted messages must still go out once the server reads again: with 50 refused,
        // MessagesSent has to reach 14.
        Net.Until(() => client.Connection.MessagesSent == (uint)(64 - refused), "the accepted messages to be written");
        client.Connection.Dispose();
    }

    [Fact]
    public void EveryResolvedAddressIsTriedInTurn()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo); // listens on 127.0.0.1 only
        var client = new EventRecorder();
        // Nothing listens on 127.0.0.2: the first address is refused, the second answers.
        client.Connection.Resolver = _ => Task.FromResult(new[] { IPAddress.Parse("127.0.0.2"), IPAddress.Loopback });
        client.Connection.Connect("game.example", server.Port);
        client.PumpUntilEvent("Connected");
        client.Connection.Send(3, [3]);
        client.PumpUntilEvent("Message");

        // The refused first address leaves no event behind; the scripts see only the connection
        // that succeeded.
        Assert.Equal(["Connected", "Message"], client.Events);
        client.Connection.Dispose();
    }

    [Fact]
    public void ANameThatNeverResolves_TimesOutOnTheConnectTimeOut()
    {
        var clock = new ManualNetClock();
        var client = new EventRecorder();
        client.Connection.Clock = clock;
        // Returns a task that never completes, so only the time-out can end the attempt.
        client.Connection.Resolver = _ => new TaskCompletionSource<IPAddress[]>().Task;
        client.Connection.Connect("silent.example", 4000);
        // The clock fixes a wait's deadline when the wait begins. Stepping it earlier would move
        // the deadline along, and the time-out would not come at 10,000 ms.
        clock.WaitForWaiters(1);

        // One millisecond short of the default 10 seconds; the further step of 1 lands exactly on
        // the deadline, which ends the wait.
        clock.Advance(9_999);
        client.PumpQuietly(20);
        Assert.Empty(client.Events);
        clock.Advance(1);
        client.PumpUntilEvent("ConnectTimedout");
        client.PumpQuietly();
        Assert.Equal(["ConnectTimedout"], client.Events);
        client.Connection.Dispose();
    }

    [Fact]
    public void ConnectionsEndWithTheOwnerThatMadeThem()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        object oldState = new(), other = new();
        var previous = SocketConnection.CurrentOwner;
        try
        {
            // The owner is recorded when a connection is created, not when it connects: `a`
            // connects while the hook already returns `other`, yet it still belongs to oldState.
            SocketConnection.CurrentOwner = () => oldState;
            var a = new EventRecorder();
            SocketConnection.CurrentOwner = () => other;
            var b = new EventRecorder();
            a.ConnectTo(server.Port);
            b.ConnectTo(server.Port);

            Assert.Equal(1, SocketConnection.DisposeOwnedBy(oldState));
            Assert.True(a.Connection.IsDisposed);
            Assert.False(b.Connection.IsDisposed);
            Net.Until(() => server.ClientCount == 1, "the server to see the old state's client leave");
            b.Connection.Dispose();
            // `b` was disposed directly, so it no longer counts among its owner's connections and
            // there is nothing left to dispose.
            Assert.Equal(0, SocketConnection.DisposeOwnedBy(other));
        }
        finally
        {
            SocketConnection.CurrentOwner = previous;
        }
    }
}
