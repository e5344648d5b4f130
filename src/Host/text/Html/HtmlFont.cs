using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using qel;

/// <summary>
/// A face, size and style for the layout. Every size and style draws with the one shared font
/// (<see cref="truefont"/>, the package's "Fonts/PingFangRegular" with the system's faces behind it for what it
/// lacks), scaled; bold and italic are the label's own.
/// </summary>
public class HtmlFont : RichTextFont
{
    public const string FontPath = "Fonts/PingFangRegular";

    /// <summary>Pixel size the shared font is rendered at; labels scale it.</summary>
    public const int RenderSize = 32;

    public static LabelFont? truefont;

    /// <summary>What measures and draws while the shared font cannot be loaded: the system's faces, or the built-in one.</summary>
    public static LabelFont? FallbackFont;

    public int whiteSize;

    /// <summary>Whether the log already says the package has no shared font (once is enough).</summary>
    static bool s_toldMissing;

    public HtmlFont(string face, int size, bool bold, bool italic) : base(face, size, bold, italic)
    {
        truefont ??= LoadTrueFont();
        whiteSize = Math.Max(1, Measure(".").Height / 5);
    }

    public override int LineSpacing => Size;
    public override int WhiteSize => whiteSize;

    internal static LabelFont DrawingFont => truefont ?? (FallbackFont ??= SystemFonts.Get(RenderSize));

    /// <summary>
    /// The package's shared font when the game ships one; otherwise null, and rich text draws with the system's
    /// faces (<see cref="DrawingFont"/>). Most games ship none: that is no error, so the loader is only asked when
    /// the font's bundle is there to be opened.
    /// </summary>
    private static LabelFont? LoadTrueFont()
    {
        if (ResourceLoader.Find() is not { } facade) return null;
        var bundle = ResModule.GetABUrl(FontPath, false);
        if (ResModule.GetResInfo(bundle, false, false) is null && !AssetBundleLoader.IsInVersionIndex(bundle))
        {
            if (!s_toldMissing) QELLog.Info("HtmlFont", "no font {0} in the package: rich text draws with the system's faces", FontPath);
            s_toldMissing = true;
            return null;
        }
        if (facade.Load(FontPath, typeof(Font), null, LoaderCacheConsts.ALWAYS) is not Font asset) return null;
        var fallbacks = SystemFonts.Faces.Where(File.Exists).ToArray();
        try { return new TrueTypeFont(asset.Name, RenderSize, asset.Data, fallbacks); }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            QELLog.Error("HtmlFont", "font {0} cannot be used: {1}", FontPath, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The text's printed size in one line per line break ("\n" written as two characters counts too). Widths are
    /// made even so a piece centred on its rectangle sits on whole pixels.
    /// </summary>
    public override RichSize Measure(string text)
    {
        text ??= "";
        if (text.Contains("\\n", StringComparison.Ordinal)) text = text.Replace("\\n", "\n");
        var font = DrawingFont;
        float w, h;
        if (text.IndexOf('\n') < 0)
        {
            w = TextLayout.AdvanceWidth(font, Size, text);
            h = font.LineHeight * Size / font.NativeSize;
        }
        else
        {
            var size = TextLayout.Layout(font, Size, text, 0, 0, 0, colorCodes: false).Size;
            w = size.X;
            h = size.Y;
        }
        return new RichSize(WidthOf(w), (int)h);
    }

    public override RichSize Measure(ReadOnlySpan<char> text)
    {
        if (text.IndexOf('\n') >= 0 || text.IndexOf("\\n".AsSpan()) >= 0) return Measure(text.ToString());
        var font = DrawingFont;
        return new RichSize(WidthOf(TextLayout.AdvanceWidth(font, Size, text)), (int)(font.LineHeight * Size / font.NativeSize));
    }

    public override float Advance(ReadOnlySpan<char> text) => TextLayout.AdvanceWidth(DrawingFont, Size, text);

    /// <summary>Whole pixels, made even so a piece centred on its rectangle sits on whole pixels.</summary>
    public override int WidthOf(float advance)
    {
        int width = (int)MathF.Floor(advance);
        return (width & 1) == 1 ? width + 1 : width;
    }

    public override void Draw(string id, RichRect rect, Color color, string text, bool isEffect, TextEffect effect,
        Color effectColor, int effectAmount, string linkText, object? userData)
    {
        if (isEffect) return; // the label draws its own effect
        HtmlPieces.Text(this, id, rect, color, text, effect, effectColor, effectAmount, linkText, userData);
    }
}
