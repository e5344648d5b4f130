using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

/// <summary>
/// Turns the chunks the layout draws into child pieces of the label's object: a label widget per text chunk, a
/// sprite widget per picture or fill, clickable when the chunk belongs to a link.
/// </summary>
internal static class HtmlPieces
{
    /// <summary>A plain white sprite for fills (underlines); one atlas, so fills batch with each other.</summary>
    internal static readonly Atlas WhiteAtlas = MakeWhiteAtlas();

    public static void Text(HtmlFont font, string id, RichRect rect, Color color, string text, TextEffect effect,
        Color effectColor, int effectAmount, string linkText, object? userData)
    {
        if (Piece<Label>(1, string.IsNullOrEmpty(id) ? "label" : id, rect, 0, 0, userData) is not { } label) return;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.Pivot = new Vector2(0.5f, 0.5f);
        label.SupportColorCodes = false;
        label.Font = HtmlFont.DrawingFont;
        label.Text = text;
        label.FontSize = font.Size;
        label.Color = color;
        label.Depth = 2;
        label.FontStyle = font.Bold ? (font.Italic ? LabelFontStyle.BoldAndItalic : LabelFontStyle.Bold) : font.Italic ? LabelFontStyle.Italic : LabelFontStyle.Normal;
        label.Effect = effect switch { TextEffect.Shadow => LabelEffect.Shadow, TextEffect.Outline => LabelEffect.Outline, _ => LabelEffect.None };
        label.EffectColor = effectColor;
        label.EffectDistance = new Vector2(effectAmount, effectAmount);
        // Sized to its text by the layout, which is kept for the panel's next rebuild.
        _ = label.Layout;
        Finish(label, label.Size, linkText, userData);
    }

    public static void Picture(HtmlImage image, string id, RichRect rect, Color color, string linkText, object? userData)
    {
        if (Piece<SpriteWidget>(2, string.IsNullOrEmpty(id) ? "image" : id, rect, -1, 0, userData) is not { } sprite) return;
        sprite.Pivot = new Vector2(0.5f, 0.5f);
        sprite.Atlas = image.uiAtlas;
        sprite.Color = color;
        sprite.Depth = 2;
        sprite.Size = new Vector2(rect.Width, rect.Height);
        if (image.isAnim)
        {
            sprite.SpriteName = image.FirstSprite()?.Name ?? "";
            var anim = sprite.SceneObject.AddComponent<SpriteFrameAnimation>();
            anim.FramesPerSecond = image.FPS;
            anim.NamePrefix = image.spriteName;
        }
        else sprite.SpriteName = image.spriteName;
        Finish(sprite, new Vector2(rect.Width, rect.Height), linkText, userData);
    }

    public static void Fill(RichRect rect, Color color, object? userData)
    {
        if (Piece<SpriteWidget>(2, "image", rect, -1, -2, userData) is not { } sprite) return;
        sprite.Pivot = new Vector2(0.5f, 0.5f);
        sprite.Atlas = WhiteAtlas;
        sprite.SpriteName = "bg_white";
        sprite.Size = new Vector2(rect.Width, rect.Height);
        sprite.Depth = 2;
        sprite.Color = color;
        sprite.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The common part of every piece: the root, a pooled or new object named <paramref name="name"/> under it,
    /// placed with its centre on the rectangle's (y up), <paramref name="z"/> and <paramref name="yShift"/> added.
    /// </summary>
    private static T? Piece<T>(int type, string name, RichRect rect, float z, int yShift, object? userData) where T : Widget, new()
    {
        if (userData is not Transform root || !EngineObject.IsAlive(root.SceneObject))
        {
            RichTextEngine.LogError("Can't draw without root.");
            return null;
        }
        Transform? pooled = root.SceneObject.GetComponent<HtmlLabel>() is { useCache: true } ? HtmlLabel.GetFreeChild(type) : null;
        SceneObject go;
        T? widget = pooled?.SceneObject.GetComponent<T>();
        if (widget is null)
        {
            // A pooled piece of the other widget kind (type 2 holds fills and pictures alike) goes back.
            if (pooled is not null) HtmlLabel.DestroyPiece(pooled.SceneObject);
            go = new SceneObject(name, root.SceneObject.Scene);
            go.SetActive(false);
            widget = go.AddComponent<T>();
        }
        else
        {
            go = widget.SceneObject;
            go.Name = name;
        }
        go.Layer = root.SceneObject.Layer;
        go.Transform.SetParent(root);
        // Pieces taken back in place keep their old index; the label's children follow the drawing order.
        if (go.Transform.SiblingIndex != root.ChildCount - 1) go.Transform.SetAsLastSibling();
        go.Transform.LocalPosition = new Vector3(rect.X + rect.Width / 2, -(rect.Y + rect.Height / 2) + yShift, z);
        go.Transform.LocalScale = Vector3.One;
        return widget;
    }

    /// <summary>Links, then the piece goes live.</summary>
    private static void Finish(Widget widget, Vector2 hitSize, string linkText, object? userData)
    {
        var go = widget.SceneObject;
        if (!string.IsNullOrEmpty(linkText) && userData is Transform root)
        {
            // The widget's own rectangle is what the pointer hits.
            widget.RaycastTarget = true;
            if (hitSize.X > 0 && hitSize.Y > 0 && widget is not Label) widget.Size = hitSize;
            var button = go.AddComponent<Button>();
            button.TweenTarget = go;
            button.Normal = widget.Color;
            button.Hover = RichTextEngine.LinkHoverColor;
            float k = RichTextEngine.LinkPressedFactor;
            var c = widget.Color;
            button.Pressed = new Color(Scale(c.R, k), Scale(c.G, k), Scale(c.B, k), c.A);
            button.Duration = 0;
            go.AddComponent<HtmlLinkText>().linkText = linkText;
            var message = go.AddComponent<HtmlLinkMessage>();
            message.Target = root.SceneObject;
            message.FunctionName = RichTextEngine.LinkFunctionName;
        }
        go.SetActive(true);
    }

    private static byte Scale(byte v, float k) => (byte)Math.Clamp(MathF.Round(v * k), 0, 255);

    private static Atlas MakeWhiteAtlas()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return Atlas.FromRects("HtmlWhite", new Texture("html-white", 4, 4, px), ("bg_white", 1, 1, 2, 2));
    }
}
