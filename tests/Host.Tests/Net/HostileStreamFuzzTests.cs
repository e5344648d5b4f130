using System.Buffers.Binary;
using System.Collections.Concurrent;
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Net;

/// <summary>
/// Random and hostile byte streams from the server, each cut into random packets and ended by a close. The
/// connection must cut exactly the frames a straightforward reading of the stream finds, reject oversized claims
/// before allocating them, and always end with one Disconnected.
/// </summary>
[Collection(SerialNetCollection.Name)]
public class HostileStreamFuzzTests
{
    const int Limit = 1 << 16;
    const uint HugeClaim = 256u << 20;

    sealed record Case(byte[] Stream, List<(int Type, byte[] Payload)> Expected, uint? Oversized);

    [Fact]
    public void HostileStreamsNeverCrashNeverAllocateTheClaimAndAlwaysEndDisconnected()
    {
        var rng = new Random(1234);
        var cases = Enumerable.Range(0, 160).Select(i => MakeCase(rng, i % 4)).ToList();
        var pending = new ConcurrentQueue<Case>(cases);
        using var server = DevGameServer.StartScripted(async (session, ct) =>
        {
            pending.TryDequeue(out var c);
            var chunkRng = new Random(c!.Stream.Length);
            for (int at = 0; at < c.Stream.Length;)
            {
                int n = Math.Min(c.Stream.Length - at, 1 + chunkRng.Next(64));
                await session.SendRawAsync(c.Stream.AsMemory(at, n), ct);
                at += n;
            }
            session.Close();
        });

        var client = new EventRecorder();
        client.Connection.MaxIncomingMessageSize = Limit;
        foreach (var c in cases)
        {
            client.Events.Clear();
            client.Messages.Clear();
            client.Errors.Clear();
            long before = GC.GetTotalAllocatedBytes(precise: true);

            client.ConnectTo(server.Port);
            client.PumpUntilEvent("Disconnected");
            client.PumpQuietly(2);

            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.Equal(1, client.Count("Disconnected"));
            Assert.Equal("Disconnected", client.Events[^1]);
            Assert.Equal("Connected", client.Events[0]);
            if (c.Oversized is { } claim)
            {
                Assert.Equal(1, client.Count("Error"));
                Assert.Contains(claim.ToString(), client.Errors[0]);
                if (claim >= HugeClaim)
                    Assert.True(allocated < claim, $"{allocated} bytes allocated for a claim of {claim}");
                // Messages still queued when the connection closed itself are dropped, so a prefix arrives.
                Assert.True(client.Messages.Count <= c.Expected.Count);
                AssertMessages(c.Expected.Take(client.Messages.Count).ToList(), client.Messages);
            }
            else
            {
                Assert.Equal(0, client.Count("Error"));
                AssertMessages(c.Expected, client.Messages);
            }
        }
        Assert.Equal(0, server.SessionErrors);
        client.Connection.Dispose();
    }

    static void AssertMessages(List<(int Type, byte[] Payload)> expected, List<(int Type, byte[] Payload)> actual)
    {
        Assert.Equal(expected.Select(m => (m.Type, Convert.ToHexString(m.Payload))),
            actual.Select(m => (m.Type, Convert.ToHexString(m.Payload))));
    }

    static Case MakeCase(Random rng, int kind)
    {
        var stream = new MemoryStream();
        switch (kind)
        {
            case 0: // pure noise
                var noise = new byte[rng.Next(0, 400)];
                rng.NextBytes(noise);
                stream.Write(noise);
                break;
            case 1: // good frames, then one cut short
                WriteFrames(stream, rng);
                var cut = Frame(rng, rng.Next(1, 3000));
                stream.Write(cut, 0, rng.Next(0, cut.Length));
                break;
            case 2: // good frames, then a huge size claim followed by junk
                WriteFrames(stream, rng);
                var header = new byte[6];
                BinaryPrimitives.WriteUInt32LittleEndian(header, HugeClaim + (uint)rng.Next(int.MaxValue));
                stream.Write(header);
                stream.Write(new byte[rng.Next(0, 100)]);
                break;
            default: // good frames only, some empty, some just under and at the limit
                WriteFrames(stream, rng);
                stream.Write(Frame(rng, rng.Next(2) == 0 ? 0 : Limit));
                break;
        }
        return Reference(stream.ToArray());
    }

    static void WriteFrames(MemoryStream stream, Random rng)
    {
        for (int n = rng.Next(0, 6); n > 0; n--)
            stream.Write(Frame(rng, rng.Next(3) == 0 ? 0 : rng.Next(1, 2000)));
    }

    static byte[] Frame(Random rng, int size)
    {
        var payload = new byte[size];
        rng.NextBytes(payload);
        return FrameCodec.Frame((uint)rng.Next(65536), payload);
    }

    /// <summary>The frames a plain reading of the whole stream finds, and the oversized claim that stops it.</summary>
    static Case Reference(byte[] stream)
    {
        var frames = new List<(int, byte[])>();
        int at = 0;
        while (stream.Length - at >= 4)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(stream.AsSpan(at));
            if (size > Limit)
                return new Case(stream, frames, size);
            if (stream.Length - at - 6 < size)
                break;
            int type = BinaryPrimitives.ReadUInt16LittleEndian(stream.AsSpan(at + 4));
            frames.Add((type, stream.AsSpan(at + 6, (int)size).ToArray()));
            at += 6 + (int)size;
        }
        return new Case(stream, frames, null);
    }
}
