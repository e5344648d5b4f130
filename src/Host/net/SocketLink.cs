using System.Net.Sockets;

namespace qel;

/// <summary>
/// One TCP connection attempt and everything that belongs to it alone: the socket, its stream once connected,
/// the receive state and the receive arguments. A new <c>Connect</c> makes a new link, so callbacks still running
/// for an old one can recognise that they are stale instead of touching the new connection.
/// </summary>
internal sealed class SocketLink
{
    internal readonly Socket Socket;
    internal readonly int Epoch;

    /// <summary>Set (under the connection's handle lock) once the connect completed successfully.</summary>
    internal NetworkStream? Stream;

    /// <summary>
    /// True on a loopback link. The small socket buffers suit a mobile link (segments of about 1.5 KB); on loopback a
    /// segment can be 64 KB, and an 8 KB send buffer then leaves every large frame waiting for delayed
    /// acknowledgements (measured: 22 instead of about 7,000 64-KiB frames per second), so the system's sizes stay.
    /// </summary>
    internal bool KeepSystemBufferSizes;

    /// <summary>Set once the link was closed; it is never used again.</summary>
    internal volatile bool Closed;

    /// <summary>Set by the connect completion whatever its outcome, so the connect thread stops waiting.</summary>
    internal readonly ManualResetEventSlim ConnectDone = new(false);

    internal readonly SocketAsyncEventArgs ConnectArgs = new();
    internal readonly SocketAsyncEventArgs ReceiveArgs = new();

    // Receive state: which part of a frame the next read fills, the header buffers, the message being assembled,
    // the buffer being filled and how much of it is filled.
    internal SocketConnection.HSMessageState State = SocketConnection.HSMessageState.Size;
    internal readonly byte[] SizeBuffer = new byte[4];
    internal readonly byte[] TypeBuffer = new byte[2];
    internal HSMessage? Current;
    internal byte[] Target;
    internal int Offset;

    /// <summary>
    /// Reads land here unless the rest of a large payload is read straight into the message: one read then brings a
    /// whole small frame (or several) instead of one read each for the size, the type and the payload.
    /// </summary>
    internal readonly byte[] Staging = new byte[StagingSize];
    internal const int StagingSize = 8192;

    /// <summary>True while the outstanding read fills <see cref="Target"/> itself rather than <see cref="Staging"/>.</summary>
    internal bool ReadingDirect;

    /// <summary>1 while the receive loop waits for the scripts to catch up (no read outstanding).</summary>
    internal int Parked;

    internal SocketLink(Socket socket, int epoch)
    {
        Socket = socket;
        Epoch = epoch;
        Target = SizeBuffer;
    }

    internal void ResetReceiveState()
    {
        State = SocketConnection.HSMessageState.Size;
        Current = null;
        Target = SizeBuffer;
        Offset = 0;
    }

    // The connect signal has two users, the connect thread waiting and the connect completion setting it; the
    // second to let go disposes it.
    int _connectSignalUsers = 2;

    internal void ReleaseConnectSignal()
    {
        if (Interlocked.Decrement(ref _connectSignalUsers) == 0)
            ConnectDone.Dispose();
    }

    /// <summary>A link that never became current: only its socket and arguments need closing.</summary>
    internal void Dispose()
    {
        Closed = true;
        try { Socket.Close(); } catch (Exception) { /* never used */ }
        ConnectArgs.Dispose();
        ReceiveArgs.Dispose();
    }

    /// <summary>
    /// Disposes the stream, closes the socket and lets go of the socket arguments (an operation still in flight
    /// keeps its arguments until it completes). Only the connection calls this, under its lock.
    /// </summary>
    internal void Close()
    {
        if (Closed)
            return;
        Closed = true;
        var stream = Stream;
        if (stream != null)
        {
            NetLog.Info("stream dispose");
            try { stream.Dispose(); } catch (Exception) { /* closing a broken stream may fail; it is gone either way */ }
        }
        NetLog.Info("_client dispose");
        try { Socket.Close(); } catch (Exception) { /* same */ }
        ConnectArgs.Dispose();
        ReceiveArgs.Dispose();
    }
}
