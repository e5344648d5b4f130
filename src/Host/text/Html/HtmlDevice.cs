using ArabicSupport;
using Qel.Engine;
using Qel.Engine.UI.RichText;

/// <summary>
/// The rich-text layout's device for the widget toolkit: fonts and pictures cached by key, fills drawn as
/// sprite pieces. Registered by the first <see cref="HtmlLabelDemo"/>; emptied when it holds 101 fonts and pictures.
/// </summary>
public class HtmlDevice : RichTextDevice
{
    public const int MaxCached = 101;

    public Dictionary<string, HtmlFont> fonts = new(StringComparer.Ordinal);
    public Dictionary<string, HtmlImage> images = new(StringComparer.Ordinal);

    public HtmlDevice()
    {
        // Right-to-left runs are shaped the way the text field shows typed Arabic: marks kept, digits as typed.
        if (RichTextEngine.Shaper is null)
        {
            RichTextEngine.Shaper = static s => ArabicFixer.Fix(s, true, false);
            // Arabic letters join within a word only, and the fixer reverses the words: a run is its shaped words.
            RichTextEngine.ShaperShapesWordsApart = true;
        }
    }

    public override RichTextFont LoadFont(string face, int size, bool bold, bool italic)
    {
        var key = string.Format("{0}{1}{2}{3}", face, size, bold ? "b" : "", italic ? "i" : "");
        if (!fonts.TryGetValue(key, out var font)) fonts[key] = font = new HtmlFont(face, size, bold, italic);
        return font;
    }

    /// <summary>Cached by source alone, so the rate of the first request for a source stays.</summary>
    public override RichTextImage LoadImage(string src, int fps)
    {
        src ??= "";
        if (images.TryGetValue(src, out var image)) return image;
        image = new HtmlImage(src, fps);
        // A picture whose download was held back by the rate limit is asked for again at the next layout.
        if (!image.DownloadDeferred) images[src] = image;
        return image;
    }

    public override void FillRect(RichRect rect, Color color, object? userData) => HtmlPieces.Fill(rect, color, userData);

    public void CheckCacheSize()
    {
        if (fonts.Count + images.Count >= MaxCached) OnRelease();
    }

    public override void OnRelease()
    {
        foreach (var f in fonts.Values) f.OnRelease();
        fonts.Clear();
        foreach (var i in images.Values) i.OnRelease();
        images.Clear();
    }
}
