using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using Qel.Engine;
using Qel.Engine.UI.RichText;

namespace Qel.RichText.Bench;

/// <summary>
/// The same markup subset read with a full HTML parser: parse a body fragment, then walk the tree into the items
/// the layout takes (styles from b, i, u, font and a; pictures; line breaks). The baseline of the parser comparison.
/// </summary>
internal sealed class AngleSharpReader
{
    private readonly HtmlParser _parser = new();

    public List<MarkupItem> Read(string markup, RunStyle defaults)
    {
        var items = new List<MarkupItem>();
        var doc = _parser.ParseDocument("<body>" + markup + "</body>");
        Walk(doc.Body!, defaults, items);
        return items;
    }

    private static void Walk(INode node, RunStyle style, List<MarkupItem> items)
    {
        foreach (var child in node.ChildNodes)
        {
            switch (child)
            {
                case IText text:
                    items.Add(MarkupItem.Run(text.Data, style));
                    break;
                case IElement e:
                    switch (e.LocalName)
                    {
                        case "br": items.Add(MarkupItem.LineBreak(style)); continue;
                        case "img": items.Add(MarkupItem.Picture(e.GetAttribute("src") ?? "", -1, 0, 0, style)); continue;
                    }
                    var s = style;
                    switch (e.LocalName)
                    {
                        case "b" or "strong": s = s with { Bold = true }; break;
                        case "i" or "em": s = s with { Italic = true }; break;
                        case "u": s = s with { Underline = true }; break;
                        case "a": s = s with { Link = e.GetAttribute("href") ?? e.TextContent }; break;
                        case "font":
                            if (RichTextEngine.TryParseColor(e.GetAttribute("color"), out var c)) s = s with { Color = c };
                            if (int.TryParse(e.GetAttribute("size"), out var size)) s = s with { Size = size };
                            break;
                    }
                    Walk(e, s, items);
                    break;
            }
        }
    }
}
