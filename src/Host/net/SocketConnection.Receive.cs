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
            if (ParkWhileFull(link))
                return;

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
                EndedByPeer(link);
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
            // The server closed its side, or the read failed: the socket is closed now, not when the scripts
            // get round to it.
            EndedByPeer(link);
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
        EndedByPeer(link);
        DispatchEvent(HSEvent.DisconnectedEvent, link.Epoch);
    }

    // ---- flow control -----------------------------------------------------------------------------------------

    /// <summary>
    /// True when the queue holds as much as it may: the loop then issues no read, the socket's receive buffer fills
    /// and TCP makes the server wait. The main thread resumes the loop once the scripts have handled half of it.
    /// </summary>
    bool ParkWhileFull(SocketLink link)
    {
        if (Interlocked.Read(ref _queuedIncomingBytes) < MaxQueuedIncomingBytes)
            return false;
        Volatile.Write(ref _parkedLink, link);
        Interlocked.Exchange(ref link.Parked, 1);
        // The main thread may have drained the queue between the test above and the flag: look again, and take
        // the resumption back if it did not.
        if (Interlocked.Read(ref _queuedIncomingBytes) < ResumeBelow && Interlocked.CompareExchange(ref link.Parked, 0, 1) == 1)
            return false;
        return true;
    }

    long ResumeBelow => MaxQueuedIncomingBytes / 2;

    /// <summary>Main thread, after handing out events: restarts a parked receive loop once the queue is low enough.</summary>
    void ResumeReadingIfDrained()
    {
        var link = Volatile.Read(ref _parkedLink);
        if (link == null || Volatile.Read(ref link.Parked) == 0)
            return;
        if (Interlocked.Read(ref _queuedIncomingBytes) >= ResumeBelow && !link.Closed)
            return;
        if (Interlocked.CompareExchange(ref link.Parked, 0, 1) != 1)
            return;
        Interlocked.CompareExchange(ref _parkedLink, null, link);
        // Reads that complete at once are handled inside the loop: keep that work off the main thread.
        ThreadPool.UnsafeQueueUserWorkItem(static l => l.Owner.ReceiveLoop(l.Link), (Owner: this, Link: link), preferLocal: false);
    }
}
