using Qel.Engine.UI.RichText;

namespace Qel.Engine.Tests.UI.RichText;

/// <summary>
/// A device with simple metrics: every character is half the font size wide (a wide one the whole size), a line
/// is the font size high, pictures are 16 × 16 unless the source says "WxH"; every draw is recorded.
/// </summary>
internal sealed class RecordingDevice : RichTextDevice
{
    public readonly List<string> Draws = new();
    public int FontsMade, ImagesMade, Releases;

    public override RichTextFont LoadFont(string face, int size, bool bold, bool italic)
    {
        FontsMade++;
        return new Font(this, face, size, bold, italic);
    }

    public override RichTextImage LoadImage(string src, int fps)
    {
        ImagesMade++;
        int w = 16, h = 16;
        var parts = src.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var pw) && int.TryParse(parts[1], out var ph)) (w, h) = (pw, ph);
        return new Image(this, src, w, h);
    }

    public override void FillRect(RichRect rect, Color color, object? userData) => Draws.Add($"fill {rect}");

    public override void OnRelease() => Releases++;

    public static int Pixels(string text, int size)
    {
        int w = 0;
        foreach (var r in text.EnumerateRunes()) w += Qel.Engine.UI.LabelFont.IsWide(r.Value) ? size : size / 2;
        return w;
    }

    private sealed class Font : RichTextFont
    {
        private readonly RecordingDevice _d;
        public Font(RecordingDevice d, string face, int size, bool bold, bool italic) : base(face, size, bold, italic) => _d = d;
        public override int LineSpacing => Size;
        public override int WhiteSize => Size / 4;
        public override RichSize Measure(string text) => new(Pixels(text, Size), Size);

        public override void Draw(string id, RichRect rect, Color color, string text, bool isEffect, TextEffect effect,
            Color effectColor, int effectAmount, string linkText, object? userData) =>
            _d.Draws.Add($"text{(isEffect ? " effect" : "")} '{text}' {rect} link '{linkText}'");
    }

    private sealed class Image : RichTextImage
    {
        private readonly RecordingDevice _d;
        private readonly string _src;
        public Image(RecordingDevice d, string src, int w, int h) { _d = d; _src = src; Width = w; Height = h; }
        public override int Width { get; }
        public override int Height { get; }
        public override void Draw(string id, RichRect rect, Color color, string linkText, object? userData) =>
            _d.Draws.Add($"image {_src} {rect} link '{linkText}'");
    }
}

/// <summary>Tests that register a device and a shaper put the engine-wide state back afterwards.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RichTextStateCollection
{
    public const string Name = "rich text engine state";
}
