namespace qel;

/// <summary>
/// One event queued by a network thread and handled on the main thread. Events without data are shared
/// immutable instances, so connection-state events allocate nothing.
/// </summary>
public sealed class HSEvent
{
    static readonly byte[] NoPayload = [];

    internal static readonly HSEvent ConnectTimedoutEvent = new(HSEventType.ConnectTimedout);
    internal static readonly HSEvent SendTimedoutEvent = new(HSEventType.SendTimedout);
    internal static readonly HSEvent ConnectedEvent = new(HSEventType.Connected);
    internal static readonly HSEvent DisconnectedEvent = new(HSEventType.Disconnected);

    public HSEventType Type { get; }

    /// <summary>The frame type for <see cref="HSEventType.Message"/>, -1 for every other kind.</summary>
    public int MessageID { get; }

    /// <summary>The payload; the script adaptor hands it over as a byte string. Empty for other kinds.</summary>
    public byte[] Message { get; }

    /// <summary>The error description for <see cref="HSEventType.Error"/>; empty otherwise.</summary>
    public string ErrorText { get; }

    HSEvent(HSEventType type, int messageId = -1, byte[]? message = null, string? errorText = null)
    {
        Type = type;
        MessageID = messageId;
        Message = message ?? NoPayload;
        ErrorText = errorText ?? "";
    }

    internal static HSEvent ForMessage(ushort type, byte[] payload) => new(HSEventType.Message, type, payload);

    internal static HSEvent ForError(string text) => new(HSEventType.Error, errorText: text);

    /// <summary>What the event counts against the connection's incoming limit: its payload and a fixed share for
    /// the event itself.</summary>
    internal long QueueCost => Message.Length + PerEventCost;

    /// <summary>Roughly what one queued event costs besides its payload (the event, the array header, the queue slot).</summary>
    internal const int PerEventCost = 64;

    public override string ToString() => Type switch
    {
        HSEventType.Message => $"Message {MessageID} ({Message.Length} bytes)",
        HSEventType.Error => $"Error {ErrorText}",
        _ => Type.ToString(),
    };
}
