using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using qel;

/// <summary>
/// A picture for the layout: a sprite of an atlas ("name/sprite" stands for the sprite of the atlas at
/// "Atlases/name/name"), animated through the sprites whose names begin with it when a rate is given, or the
/// clock "#time". An atlas not on the device is downloaded (at a limited rate) and the picture stays empty.
/// </summary>
public class HtmlImage : RichTextImage
{
    public bool isTime;
    public HtmlFont? timeFont;
    public Atlas? uiAtlas;
    public string spriteName = "";
    public bool isAnim;
    public int FPS;
    public AbstractLoader? _loader;

    /// <summary>The atlas was missing and its download was held back by the rate limit.</summary>
    public bool DownloadDeferred { get; }

    public HtmlImage(string source, int fps)
    {
        source ??= "";
        if (string.Equals(source, "#time", StringComparison.OrdinalIgnoreCase))
        {
            isTime = true;
            timeFont = RichTextEngine.Device.LoadFont("code", 16, false, false) as HtmlFont;
            return;
        }
        int slash = source.LastIndexOf('/');
        var name = slash < 0 ? "" : source[..slash];
        spriteName = slash < 0 ? source : source[(slash + 1)..];
        FPS = fps;
        isAnim = fps >= 0;
        // Sources come from text other players typed: only plain atlas names, only below "Atlases/".
        if (!HtmlMarkupSafety.IsAtlasName(name))
        {
            if (name.Length > 0) QELLog.Warning("HtmlImage", "picture source refused: {0}", source);
            return;
        }
        var path = "Atlases/" + name + "/" + name;
        if (!ResManager.IsLocalAsset(path))
        {
            if (HtmlMarkupSafety.Downloads.TryStart()) ResManager.TryLoadAsset(path, null);
            else DownloadDeferred = true;
            return;
        }
        if (ResourceLoader.Find() is not { } facade) return;
        if (facade.Load(path, typeof(Qel.Engine.SpriteAtlas), null) is not Qel.Engine.SpriteAtlas atlas) return;
        uiAtlas = WidgetAtlases.For(atlas);
        _loader = facade.GetLoaderByInstanceID(AssetIds.Of(atlas));
        _loader?.IncRefcountByCache(1);
    }

    public override int Width => Side(true);
    public override int Height => Side(false);

    private int Side(bool width)
    {
        if (isTime) return width ? 120 : 20;
        if (FirstSprite() is not { } s) return 1;
        int v = width ? s.Width : s.Height;
        return (v & 1) == 1 ? v + 1 : v;
    }

    /// <summary>The sprite sized and shown first: the first frame of an animation (name order), else the named one.</summary>
    internal AtlasSprite? FirstSprite()
    {
        if (uiAtlas is null) return null;
        if (!isAnim) return uiAtlas.GetSprite(spriteName);
        string? first = null;
        foreach (var n in uiAtlas.SpriteNames)
            if (n.StartsWith(spriteName, StringComparison.Ordinal) && (first is null || string.CompareOrdinal(n, first) < 0)) first = n;
        return first is null ? null : uiAtlas.GetSprite(first);
    }

    public override void Draw(string id, RichRect rect, Color color, string linkText, object? userData)
    {
        if (isTime)
        {
            timeFont?.Draw("time", rect, color, HtmlLabelDemo.TimeText(DateTime.Now), false, TextEffect.None, Color.White, 0, linkText, userData);
            return;
        }
        if (uiAtlas is null) return;
        HtmlPieces.Picture(this, id, rect, color, linkText, userData);
    }

    public override void OnRelease()
    {
        _loader?.Release();
        _loader = null;
    }
}
