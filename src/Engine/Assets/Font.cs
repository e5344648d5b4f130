using System.Buffers.Binary;

namespace Qel.Engine;

/// <summary>A TrueType or OpenType font file kept as bytes; the text renderer rasterises from them.</summary>
public sealed class Font : Asset
{
    private Font(string name, byte[] data) : base(name) => Data = data;

    public byte[] Data { get; private set; }

    /// <summary>Throws <see cref="FormatException"/> unless the bytes start like a font file.</summary>
    public static Font FromBytes(string name, byte[] data)
    {
        if (data.Length < 12) throw new FormatException($"font '{name}' is too short");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // 0x00010000 and "true" are TrueType outlines, "OTTO" is CFF, "ttcf" a collection.
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu or 0x74746366u))
            throw new FormatException($"font '{name}' is not a TrueType or OpenType file (tag {tag:X8})");
        return new Font(name, data);
    }

    protected override void ReleaseData() => Data = Array.Empty<byte>();
}
