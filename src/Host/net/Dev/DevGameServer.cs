using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace qel.Dev;

/// <summary>
/// A development game server speaking the connection's frames, bound to 127.0.0.1: it echoes, broadcasts, or hands
/// each client to a script. Started by the command line's serve and run commands, and by tests.
/// </summary>
public sealed class DevGameServer : IDisposable
{
    readonly Socket _listener;
    readonly DevGameServerMode _mode;
    readonly Func<DevGameSession, CancellationToken, Task>? _script;
    readonly ConcurrentDictionary<int, DevGameSession> _sessions = new();
    readonly ConcurrentBag<Task> _sessionTasks = [];
    readonly CancellationTokenSource _stop = new();
    readonly Task _acceptLoop;
    int _nextId;
    long _framesReceived;
    int _sessionErrors;

    DevGameServer(DevGameServerMode mode, int port, Func<DevGameSession, CancellationToken, Task>? script)
    {
        if (mode == DevGameServerMode.Scripted && script == null)
            throw new ArgumentException("the scripted mode needs a script", nameof(script));
        _mode = mode;
        _script = script;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _listener.Listen(512);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Starts a server on 127.0.0.1; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public static DevGameServer Start(DevGameServerMode mode, int port = 0) => new(mode, port, null);

    /// <summary>Starts a scripted server: every accepted client runs <paramref name="script"/>, then is closed.</summary>
    public static DevGameServer StartScripted(Func<DevGameSession, CancellationToken, Task> script, int port = 0) =>
        new(DevGameServerMode.Scripted, port, script);

    public int Port { get; }

    public DevGameServerMode Mode => _mode;

    /// <summary>Clients connected right now.</summary>
    public int ClientCount => _sessions.Count;

    /// <summary>Clients accepted since the start.</summary>
    public int ClientsAccepted => Volatile.Read(ref _nextId);

    /// <summary>Frames read from all clients in the echo and broadcast modes.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    /// <summary>Scripted sessions that ended with an exception (a failed expectation in a test's script).</summary>
    public int SessionErrors => Volatile.Read(ref _sessionErrors);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Close();
        // The accept loop first: until it has ended it may still add a session, and a client accepted just before the
        // listener closed must be closed too, not left running past the server.
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        foreach (var session in _sessions.Values)
            session.Close();
        try
        {
            Task.WaitAll(_sessionTasks.ToArray(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Sessions end with errors when their sockets are closed under them.
        }
        _stop.Dispose();
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            client.NoDelay = true;
            var session = new DevGameSession(client, Interlocked.Increment(ref _nextId));
            _sessions[session.Id] = session;
            _sessionTasks.Add(Task.Run(() => RunSession(session)));
        }
    }

    async Task RunSession(DevGameSession session)
    {
        try
        {
            if (_mode == DevGameServerMode.Scripted)
                await _script!(session, _stop.Token).ConfigureAwait(false);
            else
                await RelayFrames(session).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException
                                      or IOException)
        {
            // The client went away or the server is stopping.
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _sessionErrors);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            session.Close();
        }
    }

    async Task RelayFrames(DevGameSession session)
    {
        while (await session.ReadFrameAsync(_stop.Token).ConfigureAwait(false) is { } frame)
        {
            Interlocked.Increment(ref _framesReceived);
            var bytes = FrameCodec.Frame(frame.Type, frame.Payload);
            if (_mode == DevGameServerMode.Echo)
            {
                await session.SendRawAsync(bytes, _stop.Token).ConfigureAwait(false);
                continue;
            }
            foreach (var other in _sessions.Values)
            {
                try
                {
                    await other.SendRawAsync(bytes, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // That client is leaving; its own session cleans up.
                }
            }
        }
    }
}
