/*
 * Checks the frame format in both directions between a SocketConnection and a scripted local
 * server. On the wire a frame is a 4-byte little-endian payload size, a 2-byte little-endian type
 * and then the payload, so the size leaves out the 6 header bytes. Outgoing tests compare raw
 * bytes at the server or in the encoder's buffer; incoming tests have the server write raw bytes
 * and then pump the EventRecorder until the messages or events show up. A server script runs
 * concurrently with the test body, so the two meet through a channel, a TaskCompletionSource or
 * the connection's read counter.
 */
using System.Threading.Channels;
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

public class FramingTests
{
    /// <summary>
    /// In the first case three payload bytes give the size 03000000, and type 0x1234 goes out low
    /// byte first as 3412.
    /// </summary>
    [Theory]
    [InlineData(0x1234u, "010203", "03000000 3412 010203")]
    [InlineData(70000u, "", "00000000 7011")] // 70000 keeps its low 16 bits: 4464 = 0x1170
    [InlineData(0xFFFFu, "00", "01000000 FFFF 00")]
    public async Task OutgoingFrameIsWrittenByteForByte(uint type, string payloadHex, string expectedHex)
    {
        var expected = Net.Hex(expectedHex);
        // Carries the bytes from the server script to the test body, which waits for them for at
        // most Net.Limit.
        var received = Channel.CreateUnbounded<byte[]>();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            received.Writer.TryWrite((await session.ReadExactAsync(expected.Length, ct))!);
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        client.ConnectTo(server.Port);

        client.Connection.Send(type, Net.Hex(payloadHex));

        Assert.Equal(expected, await received.Reader.ReadAsync().AsTask().WaitAsync(Net.Limit));
        Assert.Equal(1u, client.Connection.MessagesSent);
        client.Connection.Dispose();
    }

    [Fact]
    public void EncodingGrowsTheBufferToTheFrameAndNeverShrinksIt()
    {
        var buffer = new byte[8];
        // The frame needs 4 + 2 + 3 = 9 bytes and the array has 8, so the call replaces it through
        // the ref parameter with one of exactly 9.
        int length = FrameCodec.Encode(new SendData(0x1234, [1, 2, 3]), ref buffer);
        Assert.Equal(9, length);
        Assert.Equal(9, buffer.Length);
        Assert.Equal(Net.Hex("03000000 3412 010203"), buffer);

        // This frame needs only 6 + 1 = 7 bytes, so the 9-byte array stays and only its first
        // `length` bytes belong to the frame. Callers must go by the returned length, not by the
        // array's size.
        length = FrameCodec.Encode(new SendData(7, [5]), ref buffer);
        Assert.Equal(7, length);
        Assert.Equal(9, buffer.Length);
        Assert.Equal(Net.Hex("01000000 0700 05"), buffer[..length]);
    }

    public static TheoryData<string, string[], string[]> InboundStreams => new()
    {
        // case, chunks the server writes (each in one send), messages the scripts see as "type:payload"
        { "two frames in one packet", ["01000000 0100 0A 02000000 0200 0B0C"], ["1:0A", "2:0B0C"] },
        { "zero-size frame", ["00000000 0700", "01000000 0800 09"], ["7:", "8:09"] },
        { "zero-size frames back to back", ["00000000 0100 00000000 0200 01000000 0300 FF"], ["1:", "2:", "3:FF"] },
        { "header cut across packets", ["0300", "0000 34", "12 01", "0203"], ["4660:010203"] },
        { "largest type", ["02000000 FFFF 4142"], ["65535:4142"] },
    };

    /// <summary>
    /// In the cut-header case the chunks join to size 3, type 0x1234 (4660) and payload 010203,
    /// though neither size nor type arrives in one piece. TCP may still merge separate sends, so
    /// the chunks are no promise of separate reads; the one-byte test below paces itself to get
    /// those.
    /// </summary>
    [Theory]
    [MemberData(nameof(InboundStreams))]
    public void IncomingStreamIsCutIntoMessagesInOrder(string @case, string[] chunks, string[] expected)
    {
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            foreach (var chunk in chunks)
                await session.SendRawAsync(Net.Hex(chunk), ct);
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        client.ConnectTo(server.Port);

        client.PumpUntil(() => client.Messages.Count >= expected.Length, @case);
        // Pumps on after the expected count is reached, so that a surplus message would show up in
        // the comparison.
        client.PumpQuietly();

        Assert.Equal(expected, client.Messages.Select(m => $"{m.Type}:{Convert.ToHexString(m.Payload)}"));
        Assert.Equal((uint)expected.Length, client.Connection.MessagesReceived);
        client.Connection.Dispose();
    }

    [Fact]
    public void FrameDeliveredOneBytePerReadYieldsOneMessage()
    {
        SocketConnection? connection = null;
        // Holds back the first byte until the client is connected and readsAtStart is taken;
        // otherwise the read count at the end would have no fixed starting point.
        var go = new TaskCompletionSource();
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            await go.Task.WaitAsync(ct);
            foreach (byte b in Net.Hex("03000000 3412 010203"))
            {
                // Pace by the client's completed reads, so every byte is read on its own.
                long before = connection!.ReadCompletions;
                // The counter is sampled before the send, so a read that completes at once is
                // still noticed.
                await session.SendRawAsync(new[] { b }, ct);
                Net.Until(() => connection.ReadCompletions > before, "the client's read of one byte");
            }
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        connection = client.Connection;
        client.ConnectTo(server.Port);
        long readsAtStart = connection.ReadCompletions;
        go.SetResult();

        client.PumpUntil(() => client.Messages.Count == 1, "the message");
        client.PumpQuietly();

        Assert.Single(client.Messages);
        Assert.Equal(0x1234, client.Messages[0].Type);
        Assert.Equal(new byte[] { 1, 2, 3 }, client.Messages[0].Payload);
        Assert.Equal(0, server.SessionErrors);
        // Six header bytes and three payload bytes make nine reads, which proves that no two bytes
        // were read together.
        Assert.Equal(9, connection.ReadCompletions - readsAtStart);
        connection.Dispose();
    }

    /// <summary>
    /// The limit itself is allowed: 100 passes against 100, 101 does not. uint.MaxValue would be -1
    /// as a signed int, so a signed comparison with the limit would let it through.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(100, 101, true)]
    [InlineData(SocketConnection.DefaultMaxIncomingMessageSize, 0x40000000u, true)]
    [InlineData(SocketConnection.DefaultMaxIncomingMessageSize, uint.MaxValue, true)]
    public void SizeClaimOverTheLimitClosesTheConnectionWithAnError(int limit, uint claimed, bool rejected)
    {
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            var header = new byte[6];
            BitConverter.TryWriteBytes(header, claimed);
            await session.SendRawAsync(header, ct);
            // A rejected claim gets no payload at all, so the connection has to refuse it on the
            // header alone.
            if (!rejected)
                await session.SendRawAsync(new byte[claimed], ct);
            await session.ReadToEndAsync(1, ct);
        });
        var client = new EventRecorder();
        client.Connection.MaxIncomingMessageSize = limit;
        client.ConnectTo(server.Port);

        if (rejected)
        {
            client.PumpUntilEvent("Disconnected");
            client.PumpQuietly();
            // The error has to reach the scripts before the disconnect, and it names both the
            // claimed size and the limit.
            Assert.Equal(["Connected", "Error", "Disconnected"], client.Events);
            Assert.Contains(claimed.ToString(), client.Errors[0]);
            Assert.Contains(limit.ToString(), client.Errors[0]);
            Assert.False(client.Connection.IsSocketConnected);
        }
        else
        {
            client.PumpUntilEvent("Message");
            Assert.Equal((int)claimed, client.Messages[0].Payload.Length);
        }
        client.Connection.Dispose();
    }
}
