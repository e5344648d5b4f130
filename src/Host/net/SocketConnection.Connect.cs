using System.Net;
using System.Net.Sockets;
using NetSocketError = System.Net.Sockets.SocketError;

namespace qel;

public sealed partial class SocketConnection
{
    void StartConnectThread(string host, int port, int epoch)
    {
        var thread = new Thread(() => RunConnect(host, port, epoch))
        {
            IsBackground = true,
            Name = "SocketConnection connect",
        };
        Interlocked.Increment(ref s_liveThreads);
        thread.Start();
    }

    /// <summary>
    /// Resolves the host and tries its addresses in turn until one connects. Resolution and every attempt share the
    /// one <see cref="ConnectionTimeout"/>: a name server that never answers times the connect out like a host that
    /// never answers.
    /// </summary>
    void RunConnect(string host, int port, int epoch)
    {
        try
        {
            if (!ReplaceLink(null, epoch))
                return;
            _pauseSending = false;

            int seconds = ConnectionTimeout;
            double deadline = seconds <= 0 ? double.PositiveInfinity : Clock.NowMs + seconds * 1000.0;
            var addresses = Resolve(host, deadline);
            if (addresses == null)
            {
                TimedOut(null, seconds, epoch);
                return;
            }
            if (addresses.Length == 0)
                throw new SocketException((int)NetSocketError.HostNotFound);

            EmptyQueues();
            Volatile.Write(ref _messagesSent, 0);
            Volatile.Write(ref _messagesReceived, 0);

            NetSocketError lastError = NetSocketError.HostNotFound;
            foreach (var address in addresses)
            {
                var link = StartAttempt(address, port, epoch);
                if (link == null)
                    return;
                bool done = Clock.Wait(link.ConnectDone, Remaining(deadline));
                link.ReleaseConnectSignal();
                if (!done)
                {
                    TimedOut(link, seconds, epoch);
                    return;
                }
                if (link.Closed || link.Stream != null)
                    return; // replaced meanwhile, or connected: the completion has told the scripts
                lastError = link.ConnectArgs.SocketError;
                CloseIfCurrent(link);
            }
            DispatchEvent(HSEvent.ForError(SocketErrorText.Of(lastError)), epoch);
        }
        catch (SocketException e)
        {
            DispatchEvent(HSEvent.ForError(SocketErrorText.Of(e)), epoch);
        }
        catch (Exception e)
        {
            DispatchEvent(HSEvent.ForError(e.Message), epoch);
            NetLog.Info("SocketConnection.Connect: Failed to create TcpClient:\n" + e);
        }
        finally
        {
            Interlocked.Decrement(ref s_liveThreads);
        }
    }

    /// <summary>The host's addresses, or null when resolving did not finish before <paramref name="deadline"/>.</summary>
    IPAddress[]? Resolve(string host, double deadline)
    {
        var lookup = Resolver(host);
        if (!lookup.IsCompleted)
        {
            using var resolved = new ManualResetEventSlim(false);
            lookup.ContinueWith(static (_, s) =>
            {
                try { ((ManualResetEventSlim)s!).Set(); }
                catch (ObjectDisposedException) { } // the connect thread stopped waiting long ago
            }, resolved, TaskScheduler.Default);
            if (!Clock.Wait(resolved, Remaining(deadline)))
                return null;
        }
        try
        {
            return lookup.GetAwaiter().GetResult();
        }
        catch (SocketException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentException or OperationCanceledException)
        {
            throw new SocketException((int)NetSocketError.HostNotFound, e.Message);
        }
    }

    int Remaining(double deadline)
    {
        if (double.IsPositiveInfinity(deadline))
            return Timeout.Infinite;
        return (int)Math.Clamp(Math.Ceiling(deadline - Clock.NowMs), 0, int.MaxValue);
    }

    /// <summary>A new link for one address with its connect started; null when a newer Connect took over.</summary>
    SocketLink? StartAttempt(IPAddress address, int port, int epoch)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        NetLog.Info("Connect {0}, {1}", address.AddressFamily, address);
        bool loopback = IPAddress.IsLoopback(address);
        if (!loopback)
            socket.ReceiveBufferSize = ReceiveBufferSize;
        // One write per frame already; small game messages must not wait for the peer's acknowledgement.
        socket.NoDelay = true;

        var link = new SocketLink(socket, epoch) { KeepSystemBufferSizes = loopback };
        if (!ReplaceLink(link, epoch))
        {
            link.Dispose();
            return null;
        }
        link.ConnectArgs.RemoteEndPoint = new IPEndPoint(address, port);
        link.ConnectArgs.Completed += (_, _) => OnConnectCompleted(link);
        try
        {
            if (!socket.ConnectAsync(link.ConnectArgs))
                OnConnectCompleted(link);
        }
        catch (ObjectDisposedException)
        {
            // Disconnect closed the link before the connect started: the attempt ends like any refused one.
            SignalConnectDone(link);
        }
        return link;
    }

    void TimedOut(SocketLink? link, int seconds, int epoch)
    {
        NetLog.Info("connectcallback: Connect Timed out, timeout:{0}", seconds);
        if (link == null)
        {
            if (ReplaceLink(null, epoch))
                DispatchEvent(HSEvent.ConnectTimedoutEvent, epoch);
            return;
        }
        if (CloseIfCurrent(link))
            DispatchEvent(HSEvent.ConnectTimedoutEvent, epoch);
    }

    /// <summary>Empties both queues for a new connection: unsent messages and unhandled events are lost.</summary>
    void EmptyQueues()
    {
        while (_sendQueue.TryDequeue(out var unsent))
            Interlocked.Add(ref _sendQueuedBytes, -unsent.Length);
        Interlocked.Increment(ref _sendEpoch);
        _cancelCurrent = false;
        DrainEvents();
    }

    /// <summary>
    /// The socket's connect ended. A failure only wakes the connect thread, which tries the next address or
    /// reports; a success makes the stream, tells the scripts and starts reading.
    /// </summary>
    void OnConnectCompleted(SocketLink link)
    {
        bool signalled = false;
        try
        {
            NetworkStream stream;
            lock (_handleLock)
            {
                if (_link != link || link.Closed || link.ConnectArgs.SocketError != NetSocketError.Success)
                    return;
                stream = new NetworkStream(link.Socket, ownsSocket: true);
                if (!link.KeepSystemBufferSizes)
                    link.Socket.SendBufferSize = SocketSendBufferSize;
                link.ResetReceiveState();
                link.Stream = stream;
                ApplySendTimeout(link);
            }

            if (!stream.CanRead)
            {
                DispatchEvent(HSEvent.ForError("Error on BeginRead: CanRead:" + bool.FalseString), link.Epoch);
                return;
            }
            // Connected goes first so that it always precedes the messages of this connection.
            DispatchEvent(HSEvent.ConnectedEvent, link.Epoch);
            // The connect thread may go now; reads that complete at once are handled below, on this thread.
            signalled = true;
            SignalConnectDone(link);
            link.ReceiveArgs.Completed += (_, _) => OnReceiveCompleted(link);
            ReceiveLoop(link);
        }
        catch (SocketException e)
        {
            DispatchEvent(HSEvent.ForError(SocketErrorText.Of(e)), link.Epoch);
        }
        catch (Exception e)
        {
            if (!link.Closed)
            {
                DispatchEvent(HSEvent.ForError(e.Message), link.Epoch);
                NetLog.Info("SocketConnection.Connect: Failed to create TcpClient:\n" + e);
            }
        }
        finally
        {
            if (!signalled)
                SignalConnectDone(link);
        }
    }

    static void SignalConnectDone(SocketLink link)
    {
        try { link.ConnectDone.Set(); }
        finally { link.ReleaseConnectSignal(); }
    }
}
