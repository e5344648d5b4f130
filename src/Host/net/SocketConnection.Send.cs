using System.Net.Sockets;

namespace qel;

public sealed partial class SocketConnection
{
    // Send-thread state. The entry being written is taken out of the queue but stays "first": it is written again
    // after a time-out and resume, dropped by cancel, and dropped when a new connection empties the queue.
    byte[] _sendBuffer = [];
    SendData _current;
    bool _hasCurrent;
    int _currentEpoch;
    int _sendEpoch;
    volatile bool _cancelCurrent;
    CancellationTokenSource _sendCancel = new();
    readonly ManualResetEventSlim _sendDone = new(false);
    Action? _onSendDone;

    /// <summary>Real time a cancelled write may take to end before its connection is given up.</summary>
    const int CancelGraceMs = 5000;

    void StartSendThread()
    {
        // A write given up on (see CancelGraceMs) may complete after the thread has ended and disposed the signal.
        _onSendDone = () =>
        {
            try { _sendDone.Set(); }
            catch (ObjectDisposedException) { }
        };
        var thread = new Thread(RunSendThread)
        {
            IsBackground = true,
            Name = "SocketConnection send",
        };
        Interlocked.Increment(ref s_liveThreads);
        thread.Start();
    }

    void RunSendThread()
    {
        try
        {
            while (!_disposed)
            {
                // Reset before looking at the queue: a Send after this point sets the event again, and one before it
                // has already enqueued what TryWriteNext will see.
                _sendWake.Reset();
                if (!TryWriteNext())
                    _sendWake.Wait(SendThreadWaitMs);
            }
        }
        catch (Exception e)
        {
            NetLog.LogException(e);
        }
        finally
        {
            // The send thread is the last user of its signals: the main thread stops setting them once disposed.
            _sendCancel.Dispose();
            _sendDone.Dispose();
            _sendWake.Dispose();
            Interlocked.Decrement(ref s_liveThreads);
        }
    }

    /// <summary>Writes the first entry when there is one and sending is possible; false when the thread should
    /// wait for the send-wake signal.</summary>
    bool TryWriteNext()
    {
        int epoch = Volatile.Read(ref _sendEpoch);
        if (_hasCurrent && _currentEpoch != epoch)
            DropCurrent();
        if (_cancelCurrent)
        {
            _cancelCurrent = false;
            if (_hasCurrent)
                DropCurrent();
            else if (_sendQueue.TryDequeue(out var skipped))
                Interlocked.Add(ref _sendQueuedBytes, -skipped.Length);
        }

        SocketLink? link;
        NetworkStream? stream;
        lock (_handleLock)
        {
            link = _link;
            stream = link?.Stream;
        }
        if (link == null || stream == null || link.Closed || !link.Socket.Connected || _pauseSending)
            return false;

        if (!_hasCurrent)
        {
            if (!_sendQueue.TryDequeue(out _current))
                return false;
            Interlocked.Add(ref _sendQueuedBytes, -_current.Length);
            _hasCurrent = true;
            _currentEpoch = epoch;
        }

        int length = FrameCodec.Encode(in _current, ref _sendBuffer);
        if (!stream.CanWrite)
            return false;
        return Write(link, stream, length);
    }

    /// <summary>One write call for the whole frame, bounded by the send time-out on the connection's clock.</summary>
    bool Write(SocketLink link, NetworkStream stream, int length)
    {
        bool timedOut = false;
        try
        {
            var write = stream.WriteAsync(_sendBuffer.AsMemory(0, length), _sendCancel.Token);
            if (!write.IsCompleted)
            {
                _sendDone.Reset();
                write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_onSendDone!);
                int timeout = _sendTimeout > 0 ? _sendTimeout : Timeout.Infinite;
                if (!Clock.Wait(_sendDone, timeout))
                {
                    timedOut = true;
                    _sendCancel.Cancel();
                    // A cancelled socket write ends at once; one that does not is stuck in the system, and the
                    // link goes with it rather than the send thread.
                    if (!_sendDone.Wait(CancelGraceMs))
                    {
                        CloseIfCurrent(link);
                        throw new IOException("The write did not end after its cancellation; the connection was closed.");
                    }
                }
            }
            write.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            if (timedOut)
            {
                _sendCancel.Dispose();
                _sendCancel = new CancellationTokenSource();
                e = new IOException($"The write timed out after {_sendTimeout} ms.", e);
            }
            return OnWriteFailed(link, e);
        }
        finally
        {
            if (timedOut && _sendCancel.IsCancellationRequested)
            {
                _sendCancel.Dispose();
                _sendCancel = new CancellationTokenSource();
            }
        }

        DropCurrent();
        Volatile.Write(ref _messagesSent, _messagesSent + 1);
        return true;
    }

    /// <summary>
    /// An I/O error (the time-out included) pauses sending and tells the scripts, who resume or cancel; any other
    /// error is reported and the entry retried after the next wake. Failures of a link that was closed or replaced
    /// meanwhile are nobody's business: that connection is gone.
    /// </summary>
    bool OnWriteFailed(SocketLink link, Exception e)
    {
        lock (_handleLock)
        {
            if (_link != link || link.Closed)
                return false;
        }

        if (e is IOException or SocketException or OperationCanceledException)
        {
            NetLog.Info(e.Message + e.StackTrace);
            _pauseSending = true;
            DispatchEvent(HSEvent.SendTimedoutEvent, link.Epoch);
            return true;
        }

        DispatchEvent(HSEvent.ForError(e.Message + e.StackTrace), link.Epoch);
        return false;
    }

    void DropCurrent()
    {
        _hasCurrent = false;
        _current = default;
    }
}
