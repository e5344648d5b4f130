/*
 * Exposes the engine's widgets, fonts and tweens to Lua. The assembly attributes name the types
 * for generated registrations, which HostBindings.Build adds first; AddUI later adds the callback
 * delegates to the same list. The methods marked ScriptMembers add hand-written members where
 * scripts need plain numbers or names instead of vectors, colours or enumerations. SystemFonts
 * serves the font class's System function: it resolves face files, builds a font per size and
 * keeps it until the names under its key change.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Tweening;
using Qel.Engine.UI;
using Qel.Lua;

// The widget toolkit and the tweens as the scripts use them, under the Lua module "UI". Widgets are components:
// scripts add them with sceneObject:AddComponent("Label") and set them up through their variables.
[assembly: ScriptClass(typeof(Widget), "UI.Widget")]
[assembly: ScriptClass(typeof(WidgetAnchor), "UI.WidgetAnchor")]
[assembly: ScriptClass(typeof(WidgetRoot), "UI.WidgetRoot")]
[assembly: ScriptClass(typeof(Panel), "UI.Panel")]
[assembly: ScriptClass(typeof(Label), "UI.Label")]
[assembly: ScriptClass(typeof(SpriteWidget), "UI.SpriteWidget")]
[assembly: ScriptClass(typeof(ImageWidget), "UI.ImageWidget")]
[assembly: ScriptClass(typeof(Button), "UI.Button")]
[assembly: ScriptClass(typeof(ColorTween), "UI.ColorTween")]
[assembly: ScriptClass(typeof(ProgressBar), "UI.ProgressBar")]
[assembly: ScriptClass(typeof(Slider), "UI.Slider")]
[assembly: ScriptClass(typeof(ScrollView), "UI.ScrollView")]
[assembly: ScriptClass(typeof(RecyclingList), "UI.RecyclingList")]
[assembly: ScriptClass(typeof(TextField), "UI.TextField", Hide = ["Keyboard", "Selection"])]
[assembly: ScriptClass(typeof(PointerEvents), "UI.PointerEvents")]
[assembly: ScriptClass(typeof(UiCamera), "UI.UiCamera")]
[assembly: ScriptClass(typeof(Atlas), "UI.Atlas")]
[assembly: ScriptClass(typeof(AtlasSprite), "UI.AtlasSprite")]
[assembly: ScriptClass(typeof(LabelFont), "UI.Font", Hide = ["TryGetGlyph", "Prepare", "Version"])]
[assembly: ScriptClass(typeof(TrueTypeFont), "UI.TrueTypeFont", Hide = ["TryGetGlyph", "Prepare"])]
[assembly: ScriptClass(typeof(Tween), "UI.Tween")]
[assembly: ScriptClass(typeof(PathTween), "UI.PathTween")]
[assembly: ScriptClass(typeof(TweenExtensions), "UI.Tweens")]
[assembly: ScriptExtensions(typeof(TweenExtensions))]

namespace qel;

public static partial class HostBindings
{
    /// <summary>
    /// Only delegate types are added here; the widget classes themselves reach the list through the
    /// attributes above.
    /// </summary>
    static partial void AddUI(LuaRegistrationList list)
    {
        // Delegate constructors for the widgets' callbacks: fn, or fn with a self table passed first.
        list.Add(LuaClass.Delegate<Action<Button>>("UI.ClickDelegate"));
        list.Add(LuaClass.Delegate<Action<float>>("UI.ValueDelegate"));
        list.Add(LuaClass.Delegate<Action<SceneObject, int, int>>("UI.InitializeItemDelegate"));
        list.Add(LuaClass.Delegate<Action>("UI.CompleteDelegate"));
    }

    /// <summary>
    /// A widget without a draw call has no queue to report, so drawCallQueue reads -1 for it
    /// instead of failing on null.
    /// </summary>
    [ScriptMembers(typeof(Widget))]
    internal static void WidgetMembers(LuaClassBuilder<Widget> c) => c
        .Property("drawCallQueue", w => w.DrawCall?.RenderQueue ?? -1)
        .Method("SetColor", (Widget w, int r, int g, int b, int a) => w.Color = Rgba(r, g, b, a))
        .Method("SetPivot", (Widget w, float x, float y) => w.Pivot = new Vector2(x, y));

    /// <summary>
    /// The scene is looked up when a script calls Create, not at registration, so the root lands in
    /// the scene of the engine that is current at that moment.
    /// </summary>
    [ScriptMembers(typeof(WidgetRoot))]
    internal static void WidgetRootMembers(LuaClassBuilder<WidgetRoot> c) => c
        .Static("Create", (int w, int h) => WidgetRoot.Create(CurrentEngine.Scene, w, h));

    [ScriptMembers(typeof(Panel))]
    internal static void PanelMembers(LuaClassBuilder<Panel> c) => c
        .Method("SetClip", (Panel p, float x, float y, float w, float h) =>
        {
            // The clipping mode is set together with the region, so a script needs one call; the
            // region is stored as x, y, width, height in that order.
            p.Clipping = PanelClipping.Clip;
            p.ClipRegion = new Vector4(x, y, w, h);
        });

    /// <summary>
    /// The flag covers two sprite types only: any type other than Sliced reads as false, and
    /// writing false stores Simple whatever the type was before.
    /// </summary>
    [ScriptMembers(typeof(SpriteWidget))]
    internal static void SpriteWidgetMembers(LuaClassBuilder<SpriteWidget> c) => c
        .Property("sliced", s => s.Type == SpriteType.Sliced, (s, v) => s.Type = v ? SpriteType.Sliced : SpriteType.Simple);

    /// <summary>
    /// Takes the three colours as packed integers, red in the highest of the three bytes, and
    /// unpacks each with FromHex.
    /// </summary>
    [ScriptMembers(typeof(Button))]
    internal static void ButtonMembers(LuaClassBuilder<Button> c) => c
        .Method("SetColors", (Button b, int normal, int hover, int pressed) =>
        {
            b.Hover = FromHex(hover);
            b.Pressed = FromHex(pressed);
            b.Normal = FromHex(normal);
        });

    /// <summary>
    /// Movement is reduced to a flag: anything but Horizontal reads as false, and writing false
    /// selects Vertical. MoveRelative fixes z at 0, so scripts move the content in the plane only.
    /// </summary>
    [ScriptMembers(typeof(ScrollView))]
    internal static void ScrollViewMembers(LuaClassBuilder<ScrollView> c) => c
        .Property("horizontal", s => s.Movement == ScrollMovement.Horizontal,
            (s, v) => s.Movement = v ? ScrollMovement.Horizontal : ScrollMovement.Vertical)
        .Method("MoveRelative", (ScrollView s, float x, float y) => s.MoveRelative(new Vector3(x, y, 0)));

    [ScriptMembers(typeof(Atlas))]
    internal static void AtlasMembers(LuaClassBuilder<Atlas> c) => c
        .Static("FromBundle", (Qel.Engine.SpriteAtlas a) => AtlasFromBundle.Create(a))
        .Method("Has", (Atlas a, string name) => a.GetSprite(name) is not null);

    /// <summary>
    /// Goes through the cache in SystemFonts, so repeated calls with one size return the same font
    /// object until the names change.
    /// </summary>
    [ScriptMembers(typeof(LabelFont))]
    internal static void FontMembers(LuaClassBuilder<LabelFont> c) => c
        .Static("System", (int size) => SystemFonts.Get(size));

    /// <summary>
    /// Each cast to byte keeps the low eight bits of the shifted value: 0xFF8000 gives 0xFF, 0x80
    /// and 0x00, that is 255, 128, 0. Bits above the lowest 24 have no effect.
    /// </summary>
    static Color FromHex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>
/// The system's fonts for labels: Latin, Arabic presentation forms and CJK faces when installed, or the faces set
/// under the font name "system" (<c>qel.QELUtils.ChangeFontNames("system", {...})</c>): file paths, or file names
/// found below the system's font folders.
/// </summary>
internal static class SystemFonts
{
    /// <summary>
    /// Serves both as the key looked up in FontNames and as the name given to the TrueTypeFont
    /// built from the result.
    /// </summary>
    const string Key = "system";

    /// <summary>
    /// Used only when FontNames has no entry for the key; Get drops the paths that do not exist and
    /// keeps the order of the rest.
    /// </summary>
    internal static readonly string[] Faces =
    {
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    static readonly string[] FontFolders = { "/usr/share/fonts", "/usr/local/share/fonts" };

    /// <summary>
    /// Keyed by the requested size, and also holds the fixed fallback font when no face was found.
    /// </summary>
    static readonly Dictionary<int, LabelFont> BySize = new();

    /// <summary>
    /// Cached fonts were built from the old face list, so a change under this key empties the cache
    /// and the next Get resolves the faces again. Changes under other keys leave it alone. Fonts
    /// already handed out are not replaced here.
    /// </summary>
    static SystemFonts() => FontNames.Changed += key => { if (key == Key) BySize.Clear(); };

    public static LabelFont Get(int size)
    {
        if (BySize.TryGetValue(size, out var f)) return f;
        // A null entry selects the default faces, while an entry that is present but empty yields
        // no faces at all. Names that Locate could not find arrive as null and are filtered out
        // with missing files.
        var present = (FontNames.Get(Key)?.Select(Locate) ?? Faces).Where(p => p != null && File.Exists(p)).Select(p => p!).ToArray();
        f = present.Length == 0 ? LabelFont.Fixed : new TrueTypeFont(Key, size, present);
        // The fallback is stored too, so a face file that appears later is not noticed for this
        // size until the font names change.
        BySize[size] = f;
        return f;
    }

    /// <summary>
    /// Turns a configured name into a path, or null when nothing matches. A rooted path is returned
    /// without a check, because Get tests existence afterwards.
    /// </summary>
    static string? Locate(string name)
    {
        if (Path.IsPathRooted(name)) return name;
        foreach (var folder in FontFolders.Where(Directory.Exists))
        {
            // Only the last part of the name is searched for, so "noto/A.ttf" looks for "A.ttf" at
            // any depth. The enumeration is lazy and stops at the first match, and the folders are
            // tried in their listed order.
            var hit = Directory.EnumerateFiles(folder, Path.GetFileName(name), SearchOption.AllDirectories).FirstOrDefault();
            if (hit != null) return hit;
        }
        return null;
    }
}
