namespace Qel.Engine.UI.RichText;

/// <summary>Everything that decides how a run of text looks and what it links to.</summary>
public sealed record RunStyle(string Face, int Size, Color Color, bool Bold = false, bool Italic = false,
    bool Underline = false, string Link = "", string Id = "", TextEffect Effect = TextEffect.None,
    Color EffectColor = default, int EffectAmount = 1);

public enum MarkupKind : byte
{
    /// <summary>Text in one style, whitespace not yet collapsed.</summary>
    Text,
    /// <summary>A picture from <see cref="MarkupItem.Source"/>.</summary>
    Image,
    /// <summary>A forced line break.</summary>
    Break,
}

/// <summary>
/// One piece of parsed markup, in reading order. <see cref="Span"/> numbers the stretches of markup between two style
/// changes: items of one element share it (and their style), so the layout can tell one element's runs apart from an
/// equal-looking neighbour's even though the reader hands both the same style instance.
/// </summary>
public readonly record struct MarkupItem(MarkupKind Kind, RunStyle Style, string Text = "", string Source = "",
    int Fps = -1, int Width = 0, int Height = 0, int Span = 0)
{
    public static MarkupItem Run(string text, RunStyle style, int span = 0) => new(MarkupKind.Text, style, text, Span: span);
    public static MarkupItem Picture(string source, int fps, int width, int height, RunStyle style, int span = 0) =>
        new(MarkupKind.Image, style, "", source, fps, width, height, span);
    public static MarkupItem LineBreak(RunStyle style, int span = 0) => new(MarkupKind.Break, style, Span: span);
}
