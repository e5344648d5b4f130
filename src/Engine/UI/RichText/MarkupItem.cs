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

/// <summary>One piece of parsed markup, in reading order.</summary>
public readonly record struct MarkupItem(MarkupKind Kind, RunStyle Style, string Text = "", string Source = "",
    int Fps = -1, int Width = 0, int Height = 0)
{
    public static MarkupItem Run(string text, RunStyle style) => new(MarkupKind.Text, style, text);
    public static MarkupItem Picture(string source, int fps, int width, int height, RunStyle style) =>
        new(MarkupKind.Image, style, "", source, fps, width, height);
    public static MarkupItem LineBreak(RunStyle style) => new(MarkupKind.Break, style);
}
