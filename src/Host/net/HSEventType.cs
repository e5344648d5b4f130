namespace qel;

/// <summary>What a network event handed from the connection's threads to the main thread reports.</summary>
public enum HSEventType
{
    /// <summary>Kept for the numbering scripts know; never raised.</summary>
    Connecting = 0,
    ConnectTimedout = 1,
    SendTimedout = 2,
    Connected = 3,
    Disconnected = 4,
    Message = 5,
    Error = 6,
}
