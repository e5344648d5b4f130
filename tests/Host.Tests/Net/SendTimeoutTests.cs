using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

public class SendTimeoutTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task WriteTimeoutPausesSendingUntilTheScriptsResumeOrCancel(bool resume)
    {
        var clock = new ManualNetClock();
        var startReading = new TaskCompletionSource();
        var received = new TaskCompletionSource<byte[]>();
        // Larger than anything the loopback socket buffers can absorb, so the write really blocks.
        var big = new byte[32 << 20];
        new Random(7).NextBytes(big);
        byte[] small = [1, 2, 3];
        var bigFrame = FrameCodec.Frame(1, big);
        var smallFrame = FrameCodec.Frame(2, small);

        // A server that stops reading: the big frame cannot leave the client's buffers until it reads again.
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await startReading.Task.WaitAsync(ct);
            received.SetResult(await session.ReadToEndAsync(2 * (bigFrame.Length + smallFrame.Length), ct));
        });
        var client = new EventRecorder();
        var sc = client.Connection;
        sc.Clock = clock;
        client.ConnectTo(server.Port);
        sc.SendTimeout = 3000; // applies to the live connection at once
        // The connect thread may still be leaving its wait on the clock; the waiter counted below must be the write's.
        Net.Until(() => clock.Waiters == 0, "the connect thread off the test clock");

        sc.Send(1, big);
        clock.WaitForWaiters(1);
        sc.Send(2, small);
        clock.Advance(2999);
        client.PumpQuietly(10);
        Assert.DoesNotContain("SendTimedout", client.Events);

        clock.Advance(1);
        client.PumpUntilEvent("SendTimedout");
        clock.Advance(60_000);
        client.PumpQuietly(50);
        Assert.Equal(1, client.Count("SendTimedout"));
        Assert.Equal(0u, sc.MessagesSent);

        if (resume)
            sc.ResumeSend();
        else
            sc.CancelCurrentSend();
        startReading.SetResult();
        uint expectedSent = resume ? 2u : 1u;
        client.PumpUntil(() => sc.MessagesSent == expectedSent, "messages written after the pause");
        sc.Disconnect();

        var bytes = await received.Task.WaitAsync(Net.Limit);
        byte[] tail = resume ? [.. bigFrame, .. smallFrame] : smallFrame;
        // What left before the time-out is a cut-off start of the big frame; after it, exactly the frames the
        // scripts' choice asks for, and nothing was written in between.
        Assert.True(bytes.Length >= tail.Length, $"only {bytes.Length} bytes arrived");
        Assert.Equal(tail, bytes[^tail.Length..]);
        var partial = bytes[..^tail.Length];
        Assert.True(partial.Length < bigFrame.Length);
        Assert.Equal(bigFrame[..partial.Length], partial);
        Assert.Equal(1, client.Count("SendTimedout"));
        sc.Dispose();
    }

    [Fact]
    public void SendTimeoutSetBeforeTheFirstConnectIsReplacedByTheDefault()
    {
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        var client = new EventRecorder();
        client.Connection.SendTimeout = 5;
        client.Connection.ConnectionTimeout = 1;
        client.ConnectTo(server.Port);
        Assert.Equal(15000, client.Connection.SendTimeout);
        Assert.Equal(10, client.Connection.ConnectionTimeout);
        client.Connection.Dispose();
    }
}
