using System.Collections.Concurrent;

namespace qel;

/// <summary>
/// The game-server connection the scripts open, feed and listen to. It owns one TCP connection at a time, a send
/// thread that writes queued messages in order, one outstanding read at a time that cuts the incoming stream into
/// messages, and an event queue that the main thread drains once per frame with <see cref="ProcessEvents"/>,
/// calling the callbacks the scripts installed.
/// </summary>
/// <remarks>
/// Threads: the main thread (every public member), one connect thread per <see cref="Connect"/>, the socket's
/// completion threads for connect and reads, and the send thread. They meet only in the two lock-free queues, the
/// send-wake signal, a few volatile flags and the handle lock that guards replacing the current link.
/// </remarks>
public sealed partial class SocketConnection
{
    /// <summary>Which part of a frame the next read fills.</summary>
    public enum HSMessageState
    {
        Size = 0,
        Type = 1,
        Data = 2,
    }

    public const int DEFAULT_SEND_BUFF_SIZE = 20480;

    /// <summary>The largest incoming payload accepted unless <see cref="MaxIncomingMessageSize"/> says otherwise.</summary>
    public const int DefaultMaxIncomingMessageSize = 16 * 1024 * 1024;

    const int ReceiveBufferSize = 20480;
    const int SocketSendBufferSize = 8192;
    const int SendThreadWaitMs = 1000;
    const int DefaultConnectionTimeoutSeconds = 10;
    const int DefaultSendTimeoutMs = 15000;

    /// <summary>
    /// Answers whether a restart was requested and not yet carried out. While it says so, the next event taken from
    /// the queue is not handled: the connection disposes itself instead.
    /// </summary>
    public static Func<bool>? RestartPending { get; set; }

    // Guards replacing and closing the current link; every user takes its reference under it.
    readonly object _handleLock = new();
    SocketLink? _link;
    int _connectEpoch;

    readonly ConcurrentQueue<SendData> _sendQueue = new();
    readonly ConcurrentQueue<HSEvent> _events = new();
    // Wakes the send thread. A slim event: setting it costs no system call while the send thread is busy, and the
    // send thread spins briefly before it blocks, so a message queued right after the previous write needs no
    // kernel wake-up at all.
    readonly ManualResetEventSlim _sendWake = new(false);
    volatile bool _pauseSending;
    volatile bool _disposed;
    bool _isInitialize;
    int _sendTimeout;
    uint _messagesSent;
    uint _messagesReceived;
    long _readCompletions;

    /// <summary>Connect and send threads currently alive across all connections (for leak checks).</summary>
    static int s_liveThreads;

    /// <summary>A new connection; while an engine runs it lives on its own scene object, which steps its events.</summary>
    public static SocketConnection Create()
    {
        var sc = new SocketConnection();
        SocketConnectionObject.Attach(sc);
        return sc;
    }

    /// <summary>Host name or address of the last <see cref="Connect"/>.</summary>
    public string? Host { get; private set; }

    /// <summary>Port of the last <see cref="Connect"/>.</summary>
    public int Port { get; private set; }

    /// <summary>Seconds the connect thread waits for the TCP connect; set to 10 by the first <see cref="Connect"/>.</summary>
    public int ConnectionTimeout { get; set; }

    /// <summary>
    /// Write time-out in milliseconds; set to 15000 by the first <see cref="Connect"/>. After that a new value applies
    /// to the current stream at once and to later connections. Zero or less means no time-out.
    /// </summary>
    public int SendTimeout
    {
        get => _sendTimeout;
        set
        {
            _sendTimeout = value;
            ApplySendTimeout(CurrentLink());
        }
    }

    /// <summary>Largest incoming payload in bytes; a larger size claim closes the connection before any allocation.</summary>
    public int MaxIncomingMessageSize { get; set; } = DefaultMaxIncomingMessageSize;

    public bool IsSocketConnected
    {
        get
        {
            var link = Volatile.Read(ref _link);
            return link != null && !link.Closed && link.Socket.Connected;
        }
    }

    /// <summary>Messages written since the last <see cref="Connect"/>.</summary>
    public uint MessagesSent => Volatile.Read(ref _messagesSent);

    /// <summary>Messages received since the last <see cref="Connect"/>.</summary>
    public uint MessagesReceived => Volatile.Read(ref _messagesReceived);

    public bool IsDisposed => _disposed;

    public SocketConnected? OnSocketConnected { get; set; }
    public ConnectTimedout? OnConnectTimedout { get; set; }
    public SendTimedout? OnSendTimedout { get; set; }
    public SocketDisconnected? OnSocketDisconnected { get; set; }
    public SocketError? OnSocketError { get; set; }
    public SocketMessage? OnSocketMessage { get; set; }

    /// <summary>Called once by <see cref="Dispose"/>; the owner of the connection's scene object destroys it here.</summary>
    public Action? DestroySceneObject { get; set; }

    /// <summary>Time source of the connect and send time-outs.</summary>
    internal INetClock Clock { get; set; } = SystemNetClock.Instance;

    internal static int LiveThreadCount => Volatile.Read(ref s_liveThreads);

    /// <summary>Completed reads on all links of this connection (lets tests pace a server byte by byte).</summary>
    internal long ReadCompletions => Interlocked.Read(ref _readCompletions);

    internal int PendingEventCount => _events.Count;

    /// <summary>Starts (or restarts) connecting; the outcome arrives as an event.</summary>
    public void Connect(string host, int port)
    {
        NetLog.Info("SocketConnection.GameConnect: {0}:{1}", host, port);
        NetLog.Info("SocketConnection.GameConnect: connection created");
        if (_disposed)
            throw new ObjectDisposedException("SockentConnection");

        if (!_isInitialize)
        {
            _isInitialize = true;
            _sendBuffer = new byte[DEFAULT_SEND_BUFF_SIZE];
            ConnectionTimeout = DefaultConnectionTimeoutSeconds;
            SendTimeout = DefaultSendTimeoutMs;
            StartSendThread();
        }

        Host = host;
        Port = port;
        int epoch;
        lock (_handleLock)
            epoch = ++_connectEpoch;
        StartConnectThread(host, port, epoch);
    }

    /// <summary>Queues one message; dropped without notice unless connected.</summary>
    public void Send(uint type, byte[]? data)
    {
        if (_disposed || !IsSocketConnected)
            return;
        _sendQueue.Enqueue(new SendData(type, data));
        _sendWake.Set();
    }

    /// <summary>After a send time-out: drop the message that timed out and go on with the next.</summary>
    public void CancelCurrentSend()
    {
        if (_disposed || !IsSocketConnected)
            return;
        _cancelCurrent = true;
        _pauseSending = false;
        _sendWake.Set();
    }

    /// <summary>After a send time-out: write the message that timed out again.</summary>
    public void ResumeSend()
    {
        if (_disposed || !IsSocketConnected)
            return;
        _pauseSending = false;
        _sendWake.Set();
    }

    /// <summary>Closes the current stream and client. No event is queued here: the pending read fails and
    /// queues <see cref="HSEventType.Disconnected"/>.</summary>
    public void Disconnect()
    {
        lock (_handleLock)
        {
            _link?.Close();
            _link = null;
        }
    }

    /// <summary>Ends the connection for good; callbacks are never called again.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _sendWake.Set();
        Disconnect();
        while (_events.TryDequeue(out _)) { }
        DestroySceneObject?.Invoke();
    }

    SocketLink? CurrentLink()
    {
        lock (_handleLock)
            return _link;
    }

    /// <summary>Makes <paramref name="next"/> the current link, closing the previous one, unless a newer
    /// <see cref="Connect"/> took over meanwhile (then <paramref name="next"/> is closed and false returned).</summary>
    bool ReplaceLink(SocketLink? next, int epoch)
    {
        lock (_handleLock)
        {
            if (epoch != _connectEpoch || _disposed)
            {
                next?.Close();
                return false;
            }
            _link?.Close();
            _link = next;
            return true;
        }
    }

    /// <summary>Closes <paramref name="link"/> when it is still the current one.</summary>
    bool CloseIfCurrent(SocketLink link)
    {
        lock (_handleLock)
        {
            if (_link != link)
                return false;
            link.Close();
            _link = null;
            return true;
        }
    }

    void ApplySendTimeout(SocketLink? link)
    {
        var stream = link?.Stream;
        if (link == null || stream == null)
            return;
        int value = _sendTimeout > 0 ? _sendTimeout : Timeout.Infinite;
        try
        {
            stream.WriteTimeout = value;
            link.Socket.SendTimeout = _sendTimeout > 0 ? _sendTimeout : 0;
        }
        catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            // The link closed meanwhile; the next connection takes the value.
        }
    }

    /// <summary>Queues an event produced for <paramref name="epoch"/>'s connection; events of a connection that a
    /// newer <see cref="Connect"/> replaced, and every event after disposal, are dropped.</summary>
    void DispatchEvent(HSEvent e, int epoch)
    {
        if (_disposed || epoch != Volatile.Read(ref _connectEpoch))
            return;
        _events.Enqueue(e);
    }
}
