using System.Buffers.Binary;
using System.Net.Sockets;
using NetSocketError = System.Net.Sockets.SocketError;

namespace qel;

public sealed partial class SocketConnection
{
    /// <summary>
    /// Issues reads for the rest of the buffer being filled until one stays pending (its completion continues the
    /// loop) or the link ends. Reads that complete at once are handled here instead of recursing.
    /// </summary>
    void ReceiveLoop(SocketLink link)
    {
        var args = link.ReceiveArgs;
        while (true)
        {
            if (link.Closed || link.Stream == null)
            {
                DispatchEvent(HSEvent.DisconnectedEvent, link.Epoch);
                return;
            }

            bool pending;
            try
            {
                // The staging buffer is always empty here. A payload rest at least its size goes straight into the
                // message; anything smaller is read through it, with whatever follows on the wire.
                int rest = link.Target.Length - link.Offset;
                link.ReadingDirect = link.State == HSMessageState.Data && rest >= SocketLink.StagingSize;
                if (link.ReadingDirect)
                    args.SetBuffer(link.Target, link.Offset, rest);
                else
                    args.SetBuffer(link.Staging, 0, SocketLink.StagingSize);
                pending = link.Socket.ReceiveAsync(args);
            }
            catch (Exception e)
            {
                // A link closed by Disconnect ends quietly; anything else is worth telling the scripts.
                if (!link.Closed)
                    DispatchEvent(HSEvent.ForError(SocketErrorText.Describe(e)), link.Epoch);
                DispatchEvent(HSEvent.DisconnectedEvent, link.Epoch);
                return;
            }

            if (pending || !HandleReadResult(link))
                return;
        }
    }

    void OnReceiveCompleted(SocketLink link)
    {
        if (HandleReadResult(link))
            ReceiveLoop(link);
    }

    /// <summary>Accounts one completed read; false when the receive loop ends.</summary>
    bool HandleReadResult(SocketLink link)
    {
        Interlocked.Increment(ref _readCompletions);
        var args = link.ReceiveArgs;
        int count = args.BytesTransferred;
        if (args.SocketError != NetSocketError.Success || count == 0)
        {
            DispatchEvent(HSEvent.DisconnectedEvent, link.Epoch);
            return false;
        }

        if (link.ReadingDirect)
        {
            link.Offset += count;
            return link.Offset < link.Target.Length || ReadNextState(link);
        }
        return ConsumeStaged(link, count);
    }

    /// <summary>Feeds the <paramref name="count"/> bytes just read into the staging buffer through the receive state
    /// machine; false when the receive loop ends.</summary>
    bool ConsumeStaged(SocketLink link, int count)
    {
        int position = 0;
        while (position < count)
        {
            int n = Math.Min(count - position, link.Target.Length - link.Offset);
            link.Staging.AsSpan(position, n).CopyTo(link.Target.AsSpan(link.Offset));
            position += n;
            link.Offset += n;
            if (link.Offset == link.Target.Length && !ReadNextState(link))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Advances the receive state machine once the buffer being filled is full, passing straight through empty
    /// buffers (a zero-size frame). False when the link was closed for an oversized frame.
    /// </summary>
    bool ReadNextState(SocketLink link)
    {
        do
        {
            switch (link.State)
            {
                case HSMessageState.Size:
                    uint size = BinaryPrimitives.ReadUInt32LittleEndian(link.SizeBuffer);
                    if (size > (uint)Math.Max(0, MaxIncomingMessageSize))
                    {
                        RejectOversized(link, size);
                        return false;
                    }
                    link.Current = new HSMessage { Size = size };
                    link.Target = link.TypeBuffer;
                    link.State = HSMessageState.Type;
                    break;

                case HSMessageState.Type:
                    var message = link.Current!;
                    message.Type = BinaryPrimitives.ReadUInt16LittleEndian(link.TypeBuffer);
                    message.Data = message.Size == 0 ? [] : new byte[message.Size];
                    link.Target = message.Data;
                    link.State = HSMessageState.Data;
                    break;

                case HSMessageState.Data:
                    var done = link.Current!;
                    _messagesReceived++;
                    DispatchEvent(HSEvent.ForMessage(done.Type, done.Data), link.Epoch);
                    link.Current = null;
                    link.Target = link.SizeBuffer;
                    link.State = HSMessageState.Size;
                    break;
            }
            link.Offset = 0;
        }
        while (link.Target.Length == 0);
        return true;
    }

    void RejectOversized(SocketLink link, uint size)
    {
        DispatchEvent(HSEvent.ForError(
            $"Incoming message size {size} exceeds the limit of {MaxIncomingMessageSize} bytes"), link.Epoch);
        CloseIfCurrent(link);
        DispatchEvent(HSEvent.DisconnectedEvent, link.Epoch);
    }
}
