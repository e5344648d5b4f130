using System.Buffers.Binary;
using System.Net.Sockets;

namespace qel.Dev;

/// <summary>One client of the development game server, with the raw operations a scripted session needs.</summary>
public sealed class DevGameSession : IAsyncDisposable
{
    readonly SemaphoreSlim _writeLock = new(1, 1);
    readonly byte[] _header = new byte[FrameCodec.HeaderSize];
    int _closed;

    internal DevGameSession(Socket socket, int id)
    {
        Socket = socket;
        Id = id;
    }

    public Socket Socket { get; }

    public int Id { get; }

    /// <summary>Frames read from this client so far.</summary>
    public long FramesReceived { get; private set; }

    /// <summary>Writes raw bytes in one send (so a short write reaches the client as one packet).</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct = default)
    {
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            while (!bytes.IsEmpty)
            {
                int sent = await Socket.SendAsync(bytes, SocketFlags.None, ct).ConfigureAwait(false);
                bytes = bytes[sent..];
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public Task SendFrameAsync(uint type, ReadOnlyMemory<byte> payload, CancellationToken ct = default) =>
        SendRawAsync(FrameCodec.Frame(type, payload.Span), ct);

    /// <summary>Reads exactly <paramref name="count"/> bytes; null when the client closed first.</summary>
    public async Task<byte[]?> ReadExactAsync(int count, CancellationToken ct = default)
    {
        var buffer = new byte[count];
        return await FillAsync(buffer, ct).ConfigureAwait(false) ? buffer : null;
    }

    /// <summary>Reads whatever arrives until the client closes (or <paramref name="limit"/> bytes).</summary>
    public async Task<byte[]> ReadToEndAsync(int limit, CancellationToken ct = default)
    {
        var all = new MemoryStream();
        var chunk = new byte[65536];
        while (all.Length < limit)
        {
            int n = await Socket.ReceiveAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, limit - all.Length)),
                SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0)
                break;
            all.Write(chunk, 0, n);
        }
        return all.ToArray();
    }

    /// <summary>Reads one frame; null when the client closed.</summary>
    public async Task<(ushort Type, byte[] Payload)?> ReadFrameAsync(CancellationToken ct = default)
    {
        if (!await FillAsync(_header, ct).ConfigureAwait(false))
            return null;
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(_header);
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(_header.AsSpan(4));
        var payload = size == 0 ? [] : new byte[size];
        if (!await FillAsync(payload, ct).ConfigureAwait(false))
            return null;
        FramesReceived++;
        return (type, payload);
    }

    /// <summary>Closes the connection (the client sees an orderly close).</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try { Socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        Socket.Close();
    }

    public ValueTask DisposeAsync()
    {
        Close();
        return ValueTask.CompletedTask;
    }

    async Task<bool> FillAsync(Memory<byte> buffer, CancellationToken ct)
    {
        while (!buffer.IsEmpty)
        {
            int n = await Socket.ReceiveAsync(buffer, SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0)
                return false;
            buffer = buffer[n..];
        }
        return true;
    }
}
