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

    /// <summary>Queued incoming bytes at which reading stops until the scripts have caught up.</summary>
    public const int DefaultMaxQueuedIncomingBytes = 4 * 1024 * 1024;

    /// <summary>Queued outgoing bytes beyond which a further message is refused.</summary>
    public const int DefaultMaxQueuedSendBytes = 16 * 1024 * 1024;

    /// <summary>Milliseconds of one frame spent handing events to the scripts; the rest waits for the next frame.</summary>
    public const double DefaultEventTimeBudgetMs = 4;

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
    // Epoch of the last connection that ended after it was established (a send on it is an error), and of the last
    // one the server or a read error ended (its messages that arrived before the end are still handed out).
    int _closedEpoch = -1;
    int _peerEndedEpoch = -1;
    long _queuedIncomingBytes;
    SocketLink? _parkedLink;
    long _sendQueuedBytes;
    uint _messagesSent;
    uint _messagesReceived;
    long _readCompletions;

    /// <summary>Connect and send threads currently alive across all connections (for leak checks).</summary>
    static int s_liveThreads;

    /// <summary>
    /// Answers who is creating connections right now (the running Lua state). Connections remember it, and
    /// <see cref="DisposeOwnedBy"/> ends them when that owner goes: their callbacks belong to it.
    /// </summary>
    public static Func<object?>? CurrentOwner { get; set; }

    static readonly object s_ownedLock = new();
    static readonly List<SocketConnection> s_owned = new();

    /// <summary>A new connection; while an engine runs it lives on its own scene object, which steps its events.</summary>
    public static SocketConnection Create()
    {
        var sc = new SocketConnection { Owner = CurrentOwner?.Invoke() };
        if (sc.Owner != null)
            lock (s_ownedLock)
                s_owned.Add(sc);
        SocketConnectionObject.Attach(sc);
        return sc;
    }

    /// <summary>
    /// Disposes every connection <paramref name="owner"/> created and has not disposed itself: a restart clears the
    /// Lua state, and a connection left open would keep its socket and thread and call callbacks of a dead state.
    /// Returns how many were disposed.
    /// </summary>
    public static int DisposeOwnedBy(object owner)
    {
        List<SocketConnection> ended;
        lock (s_ownedLock)
        {
            ended = s_owned.Where(c => ReferenceEquals(c.Owner, owner)).ToList();
        }
        foreach (var c in ended)
            c.Dispose();
        return ended.Count;
    }

    static void Forget(SocketConnection sc)
    {
        if (sc.Owner == null)
            return;
        lock (s_ownedLock)
            s_owned.Remove(sc);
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

    /// <summary>
    /// Incoming events (payload bytes plus a fixed cost per event) the queue may hold before the connection stops
    /// reading. The socket's buffers then fill and TCP makes the server wait, so a flooding server can neither
    /// freeze the frame loop nor grow memory without bound. Reading resumes once half of it has been handled.
    /// </summary>
    public int MaxQueuedIncomingBytes { get; set; } = DefaultMaxQueuedIncomingBytes;

    /// <summary>
    /// Outgoing bytes the send queue may hold. A message that would go beyond it (unless the queue is empty) is
    /// dropped with an error event instead of growing the queue while the server does not read.
    /// </summary>
    public int MaxQueuedSendBytes { get; set; } = DefaultMaxQueuedSendBytes;

    /// <summary>
    /// Time of one frame spent handing queued events to the callbacks, measured on <see cref="Clock"/>. At least one
    /// event is handled per frame; the others keep their order and go out in the next frames.
    /// </summary>
    public double EventTimeBudgetMs { get; set; } = DefaultEventTimeBudgetMs;

    /// <summary>
    /// True while a connection is up. False as soon as it ends, whoever ended it: the scripts, the server closing
    /// its side, or a read error.
    /// </summary>
    public bool IsSocketConnected
    {
        get
        {
            var link = Volatile.Read(ref _link);
            return link != null && !link.Closed && link.Stream != null && link.Socket.Connected;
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

    /// <summary>Time source of the connect and send time-outs and of the per-frame event budget.</summary>
    internal INetClock Clock { get; set; } = SystemNetClock.Instance;

    /// <summary>Turns a host name into its addresses; replaceable so tests can hand out several or none.</summary>
    internal Func<string, Task<System.Net.IPAddress[]>> Resolver { get; set; } = DefaultResolver;

    /// <summary>The Lua state (or other owner) that created the connection; its end ends the connection too.</summary>
    internal object? Owner { get; set; }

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

    /// <summary>
    /// Queues one message. Before the connection is established it is dropped without notice (nothing is queued for
    /// later); on a connection that has ended, or when the send queue is full, it is dropped with an error event.
    /// </summary>
    public void Send(uint type, byte[]? data)
    {
        if (_disposed)
            return;
        if (!IsSocketConnected)
        {
            if (Volatile.Read(ref _closedEpoch) == Volatile.Read(ref _connectEpoch))
                DispatchEvent(HSEvent.ForError($"Send on a closed connection: message of type {type} dropped"), _connectEpoch);
            return;
        }
        var message = new SendData(type, data);
        long queued = Interlocked.Read(ref _sendQueuedBytes);
        if (queued > 0 && queued + message.Length > MaxQueuedSendBytes)
        {
            DispatchEvent(HSEvent.ForError(
                $"Send queue full ({queued} bytes waiting): message of type {type} with {message.Length} bytes dropped"), _connectEpoch);
            return;
        }
        Interlocked.Add(ref _sendQueuedBytes, message.Length);
        _sendQueue.Enqueue(message);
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
            if (_link != null)
            {
                if (_link.Stream != null)
                    Volatile.Write(ref _closedEpoch, _link.Epoch);
                _link.Close();
            }
            // Whatever the server sent before, the scripts have hung up: its messages are not handed out.
            Volatile.Write(ref _peerEndedEpoch, -1);
            _link = null;
        }
    }

    /// <summary>Ends the connection for good; callbacks are never called again.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try { _sendWake.Set(); }
        catch (ObjectDisposedException) { } // the send thread saw the flag first and has ended
        Disconnect();
        DrainEvents();
        Forget(this);
        DestroySceneObject?.Invoke();
    }

    /// <summary>Empties the event queue, giving back what each event counted against the incoming limit.</summary>
    void DrainEvents()
    {
        while (_events.TryDequeue(out var e))
            Interlocked.Add(ref _queuedIncomingBytes, -e.QueueCost);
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

    /// <summary>
    /// The server closed its side or a read failed: the connection is over at once, so the scripts see
    /// <see cref="IsSocketConnected"/> false and a send is refused rather than written into a dead socket.
    /// Messages that arrived before the end are still handed out.
    /// </summary>
    void EndedByPeer(SocketLink link)
    {
        lock (_handleLock)
        {
            if (_link != link)
                return;
            Volatile.Write(ref _closedEpoch, link.Epoch);
            Volatile.Write(ref _peerEndedEpoch, link.Epoch);
            link.Close();
            _link = null;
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
        Interlocked.Add(ref _queuedIncomingBytes, e.QueueCost);
        _events.Enqueue(e);
    }

    static Task<System.Net.IPAddress[]> DefaultResolver(string host) =>
        System.Net.IPAddress.TryParse(host, out var literal)
            ? Task.FromResult(new[] { literal })
            : System.Net.Dns.GetHostAddressesAsync(host);
}
