namespace qel;

public sealed partial class SocketConnection
{
    /// <summary>
    /// Hands the queued network events to the callbacks; called once per frame on the main thread. It stops after
    /// <see cref="EventTimeBudgetMs"/> (the rest keeps its order for the next frame), so a server that floods the
    /// connection cannot hold the frame loop. While a restart is pending, the first event taken is not handled: the
    /// connection disposes itself instead.
    /// </summary>
    public void ProcessEvents()
    {
        double start = Clock.NowMs;
        while (!_disposed && _events.TryDequeue(out var e))
        {
            Interlocked.Add(ref _queuedIncomingBytes, -e.QueueCost);
            if (RestartPending?.Invoke() == true)
            {
                Dispose();
                return;
            }
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                NetLog.LogException(ex);
            }
            if (Clock.NowMs - start >= EventTimeBudgetMs)
                break;
        }
        ResumeReadingIfDrained();
    }

    void Handle(HSEvent e)
    {
        switch (e.Type)
        {
            case HSEventType.ConnectTimedout:
                NetLog.Info("SocketConnection.ProcessEvent: Connection Timedout");
                OnConnectTimedout?.Invoke(this);
                break;
            case HSEventType.SendTimedout:
                NetLog.Info("SocketConnection.ProcessEvent: Sending Timedout");
                OnSendTimedout?.Invoke(this);
                break;
            case HSEventType.Connected:
                NetLog.Info("SocketConnection.ProcessEvent: Connection to GameServer");
                OnSocketConnected?.Invoke(this);
                break;
            case HSEventType.Disconnected:
                NetLog.Info("SocketConnection.ProcessEvent: Disconnected from Game");
                OnSocketDisconnected?.Invoke(this);
                break;
            case HSEventType.Message:
                // Messages that arrived before the server hung up are still the server's last word; after the
                // scripts hung up (or connected anew) nobody expects them.
                if (IsSocketConnected || Volatile.Read(ref _peerEndedEpoch) == Volatile.Read(ref _connectEpoch))
                    OnSocketMessage?.Invoke(this, e.MessageID, e.Message);
                break;
            case HSEventType.Error:
                NetLog.Info("SocketConnection.ProcessEvent: game error: " + e.ErrorText);
                OnSocketError?.Invoke(this, e.ErrorText);
                break;
        }
    }
}
