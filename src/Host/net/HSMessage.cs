using System.Text;

namespace qel;

/// <summary>One incoming message being assembled by the receive state machine.</summary>
public sealed class HSMessage
{
    const string Rule = "********************************";

    public uint Size { get; internal set; }

    public ushort Type { get; internal set; }

    /// <summary>Exactly <see cref="Size"/> bytes once the header has been read.</summary>
    public byte[] Data { get; internal set; } = [];

    /// <summary>A debug dump: header, the payload as characters, then as decimal bytes ten-ish to a line.</summary>
    public override string ToString()
    {
        var chars = new StringBuilder(Data.Length);
        foreach (byte b in Data)
            chars.Append((char)b);

        var numbers = new StringBuilder(Data.Length * 4);
        for (int i = 0; i < Data.Length; i++)
        {
            numbers.Append(Data[i]).Append(',');
            if (i != 0 && i % 10 == 0)
                numbers.Append('\n');
        }

        return $"Size '{Size}', Type '{Type}'. Data:\n{Rule}\n{chars}\n{Rule}\n{numbers}\n{Rule}\n";
    }
}
