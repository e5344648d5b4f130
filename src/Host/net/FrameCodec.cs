using System.Buffers.Binary;

namespace qel;

/// <summary>
/// The wire layout of one frame in both directions: a 4-byte little-endian payload size (header not counted),
/// a 2-byte little-endian type, then the payload.
/// </summary>
public static class FrameCodec
{
    public const int HeaderSize = 6;

    /// <summary>
    /// Encodes <paramref name="message"/> into <paramref name="buffer"/>, replacing the buffer by one of exactly the
    /// frame's length when it is too short (it never shrinks), and returns the frame length.
    /// </summary>
    public static int Encode(in SendData message, ref byte[] buffer)
    {
        int frameLength = message.Length + HeaderSize;
        if (buffer.Length < frameLength)
            buffer = new byte[frameLength];

        BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)message.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(4), (ushort)message.Type);
        message.Data.AsSpan(0, message.Length).CopyTo(buffer.AsSpan(HeaderSize));
        return frameLength;
    }

    /// <summary>A fresh array holding one frame; for servers and tests, not the connection's send path.</summary>
    public static byte[] Frame(uint type, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)type);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
