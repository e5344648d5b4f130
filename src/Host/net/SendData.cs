namespace qel;

/// <summary>
/// One queued outgoing message. A value type, so queueing a message costs no allocation beyond the caller's payload.
/// </summary>
public readonly struct SendData
{
    /// <summary>The type the scripts passed; only its low 16 bits go on the wire.</summary>
    public uint Type { get; }

    public byte[] Data { get; }

    /// <summary>The byte count of <see cref="Data"/>, fixed when the record is made.</summary>
    public int Length { get; }

    public SendData(uint type, byte[]? data)
    {
        Type = type;
        Data = data ?? [];
        Length = Data.Length;
    }
}
