namespace Qel.Engine;

/// <summary>Raw bytes from a bundle (".txt", ".json", ".bytes", ...); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public byte[] Bytes { get; private set; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    protected override void ReleaseData() => Bytes = Array.Empty<byte>();
}
