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

    void RunConnect(string host, int port, int epoch)
    {
        try
        {
            if (!ReplaceLink(null, epoch))
                return;
            _pauseSending = false;

            var address = Dns.GetHostAddresses(host)[0];
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            NetLog.Info("Connect {0}, {1}", address.AddressFamily, address);
            bool loopback = IPAddress.IsLoopback(address);
            if (!loopback)
                socket.ReceiveBufferSize = ReceiveBufferSize;
            // One write per frame already; small game messages must not wait for the peer's acknowledgement.
            socket.NoDelay = true;

            var link = new SocketLink(socket, epoch) { KeepSystemBufferSizes = loopback };
            if (!ReplaceLink(link, epoch))
                return;

            EmptyQueues();
            Volatile.Write(ref _messagesSent, 0);
            Volatile.Write(ref _messagesReceived, 0);

            link.ConnectArgs.RemoteEndPoint = new IPEndPoint(address, port);
            link.ConnectArgs.Completed += (_, _) => OnConnectCompleted(link);
            if (!socket.ConnectAsync(link.ConnectArgs))
                OnConnectCompleted(link);

            int seconds = ConnectionTimeout;
            int timeoutMs = seconds <= 0 ? Timeout.Infinite : (int)Math.Min(int.MaxValue, seconds * 1000L);
            if (Clock.Wait(link.ConnectDone, timeoutMs))
                return;

            NetLog.Info("connectcallback: Connect Timed out, timeout:{0}", seconds);
            if (CloseIfCurrent(link))
                DispatchEvent(HSEvent.ConnectTimedoutEvent, epoch);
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

    /// <summary>Empties both queues for a new connection: unsent messages and unhandled events are lost.</summary>
    void EmptyQueues()
    {
        while (_sendQueue.TryDequeue(out _)) { }
        Interlocked.Increment(ref _sendEpoch);
        _cancelCurrent = false;
        while (_events.TryDequeue(out _)) { }
    }

    void OnConnectCompleted(SocketLink link)
    {
        try
        {
            NetworkStream stream;
            lock (_handleLock)
            {
                if (_link != link || link.Closed)
                    return;
                if (link.ConnectArgs.SocketError != NetSocketError.Success)
                {
                    DispatchEvent(HSEvent.ForError(SocketErrorText.Of(link.ConnectArgs.SocketError)), link.Epoch);
                    return;
                }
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
            link.ConnectDone.Set();
        }
    }
}
