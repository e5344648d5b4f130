using System.Numerics;
using Qel.Engine;
using Qel.Engine.Tweening;
using Qel.Engine.UI;
using Qel.Lua;

namespace qel;

/// <summary>
/// The widget toolkit and the tweens as the scripts use them, under the Lua module "UI". Widgets are components:
/// scripts add them with <c>sceneObject:AddComponent("Label")</c> and set them up through their variables.
/// </summary>
public static partial class HostBindings
{
    /// <summary>The widget component types a script may add by name.</summary>
    static readonly Dictionary<string, Type> UiComponents = new(StringComparer.Ordinal)
    {
        ["Panel"] = typeof(Panel), ["Label"] = typeof(Label), ["SpriteWidget"] = typeof(SpriteWidget),
        ["ImageWidget"] = typeof(ImageWidget), ["Button"] = typeof(Button), ["Slider"] = typeof(Slider),
        ["ProgressBar"] = typeof(ProgressBar), ["ScrollView"] = typeof(ScrollView), ["RecyclingList"] = typeof(RecyclingList),
        ["TextField"] = typeof(TextField), ["PointerEvents"] = typeof(PointerEvents),
        ["TextLabel"] = typeof(TextLabel), ["QuadSprite"] = typeof(QuadSprite),
    };

    internal static Component AddComponentByName(SceneObject o, string typeName) =>
        UiComponents.TryGetValue(typeName, out var t)
            ? o.AddComponent(t)
            : throw new ArgumentException($"no component type '{typeName}' (known: {string.Join(", ", UiComponents.Keys)})");

    static Color Rgba(int r, int g, int b, int a) => new((byte)r, (byte)g, (byte)b, (byte)a);

    static partial void AddUI(LuaRegistrationList list)
    {
        list.Add(LuaClass.Define<WidgetRoot>("UI.WidgetRoot", c => c
            .Static("Create", (int w, int h) => WidgetRoot.Create(CurrentEngine.Scene, w, h))
            .Property("transform", r => r.Transform)
            .Property("sceneObject", r => r.SceneObject)
            .Equality()));

        list.Add(LuaClass.Define<Panel>("UI.Panel", c => c
            .Property("depth", p => p.Depth, (p, v) => p.Depth = v)
            .Property("alpha", p => p.Alpha, (p, v) => p.Alpha = v)
            .Property("drawCallCount", p => p.DrawCalls.Count)
            .Method("SetClip", (Panel p, float x, float y, float w, float h) =>
            {
                p.Clipping = PanelClipping.Clip;
                p.ClipRegion = new Vector4(x, y, w, h);
            })
            .Equality()));

        list.Add(LuaClass.Define<Label>("UI.Label", c => WidgetMembers(c)
            .Property("text", l => l.Text, (l, v) => l.Text = v ?? "")
            .Property("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Property("font", l => l.Font, (l, v) => l.Font = v ?? LabelFont.Fixed)
            .Property("alignment", l => (int)l.Alignment, (l, v) => l.Alignment = (TextAlignment)v)
            .Property("verticalAlignment", l => (int)l.VerticalAlignment, (l, v) => l.VerticalAlignment = (VerticalTextAlignment)v)
            .Property("overflow", l => (int)l.Overflow, (l, v) => l.Overflow = (LabelOverflow)v)
            .Property("lineSpacing", l => l.LineSpacing, (l, v) => l.LineSpacing = v)
            .Method("Measure", (Label l, string text) => l.Measure(text).X)));

        list.Add(LuaClass.Define<SpriteWidget>("UI.SpriteWidget", c => WidgetMembers(c)
            .Property("atlas", s => s.Atlas, (s, v) => s.Atlas = v)
            .Property("spriteName", s => s.SpriteName, (s, v) => s.SpriteName = v ?? "")
            .Property("sliced", s => s.Type == SpriteType.Sliced, (s, v) => s.Type = v ? SpriteType.Sliced : SpriteType.Simple)
            .Property("fillAmount", s => s.FillAmount, (s, v) => s.FillAmount = v)));

        list.Add(LuaClass.Define<ImageWidget>("UI.ImageWidget", c => WidgetMembers(c)
            .Property("texture", i => i.Texture, (i, v) => i.Texture = v)));

        list.Add(LuaClass.Define<Button>("UI.Button", c => c
            .Property("duration", b => b.Duration, (b, v) => b.Duration = v)
            .Property("isEnabled", b => b.IsEnabled, (b, v) => b.IsEnabled = v)
            .Method("SetColors", (Button b, int normal, int hover, int pressed) =>
            {
                b.Hover = FromHex(hover);
                b.Pressed = FromHex(pressed);
                b.Normal = FromHex(normal);
            })
            .Method("OnClick", (Button b, Action<Button> f) => b.Click += f)
            .Equality()));

        list.Add(LuaClass.Define<Slider>("UI.Slider", c => ProgressMembers(c)));
        list.Add(LuaClass.Define<ProgressBar>("UI.ProgressBar", c => ProgressMembers(c)));

        list.Add(LuaClass.Define<ScrollView>("UI.ScrollView", c => c
            .Property("horizontal", s => s.Movement == ScrollMovement.Horizontal,
                (s, v) => s.Movement = v ? ScrollMovement.Horizontal : ScrollMovement.Vertical)
            .Method("MoveRelative", (ScrollView s, float x, float y) => s.MoveRelative(new Vector3(x, y, 0)))
            .Method("ResetPosition", s => s.ResetPosition())
            .Equality()));

        list.Add(LuaClass.Define<RecyclingList>("UI.RecyclingList", c => c
            .Property("itemSize", l => l.ItemSize, (l, v) => l.ItemSize = v)
            .Property("itemCount", l => l.ItemCount, (l, v) => l.ItemCount = v)
            .Property("InitializeItem", l => l.InitializeItem, (l, v) => l.InitializeItem = v)
            .Method("Reset", l => l.Reset())
            .Equality()));

        list.Add(LuaClass.Define<Atlas>("UI.Atlas", c => c
            .Static("FromBundle", (Qel.Engine.SpriteAtlas a) => AtlasFromBundle.Create(a))
            .Property("name", a => a.Name)
            .Method("Has", (Atlas a, string name) => a.GetSprite(name) is not null)));

        list.Add(LuaClass.Define<LabelFont>("UI.Font", c => c
            .Static("Fixed", () => LabelFont.Fixed)
            .Static("System", (int size) => SystemFonts.Get(size))
            .Property("name", f => f.Name)));

        // Delegate constructors for the widgets' callbacks: fn, or fn with a self table passed first.
        list.Add(LuaClass.Delegate<Action<Button>>("UI.ClickDelegate"));
        list.Add(LuaClass.Delegate<Action<float>>("UI.ValueDelegate"));
        list.Add(LuaClass.Delegate<Action<SceneObject, int, int>>("UI.InitializeItemDelegate"));
        list.Add(LuaClass.Delegate<Action>("UI.CompleteDelegate"));

        list.Add(LuaClass.DefineStatic("UI.Tween", typeof(Tween), c => c
            .Static("LocalMoveTo", (Transform t, float x, float y, float z, float d) => (Tween)t.LocalMoveTo(new Vector3(x, y, z), d))
            .Static("ScaleTo", (Transform t, float s, float d) => (Tween)t.ScaleTo(s, d))
            .Static("ColorTo", (Widget w, int r, int g, int b, int a, float d) => (Tween)w.ColorTo(Rgba(r, g, b, a), d))
            .Static("FadeTo", (Widget w, float alpha, float d) => (Tween)w.FadeTo(alpha, d))
            .Static("Float", (float from, float to, float d, Action<float> onValue) => (Tween)TweenExtensions.Float(from, to, d, onValue))
            .Static("KillAll", (bool complete) => Tween.KillAll(complete))));

        list.Add(LuaClass.Define<Tween>("UI.TweenHandle", c => c
            .Method("SetDelay", (Tween t, float s) => t.SetDelay(s))
            .Method("SetLoops", (Tween t, int n) => t.SetLoops(n))
            .Method("OnComplete", (Tween t, Action f) => t.OnCompleted(f))
            .Method("Kill", (Tween t, bool complete) => t.Kill(complete))));
    }

    static Color FromHex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    static LuaClassBuilder<T> WidgetMembers<T>(LuaClassBuilder<T> c) where T : Widget => c
        .Property("width", w => w.Width, (w, v) => w.Width = v)
        .Property("height", w => w.Height, (w, v) => w.Height = v)
        .Property("depth", w => w.Depth, (w, v) => w.Depth = v)
        .Property("alpha", w => w.Alpha, (w, v) => w.Alpha = v)
        .Property("visible", w => w.Visible, (w, v) => w.Visible = v)
        .Property("raycastTarget", w => w.RaycastTarget, (w, v) => w.RaycastTarget = v)
        .Property("transform", w => w.Transform)
        .Property("sceneObject", w => w.SceneObject)
        .Property("drawCallQueue", w => w.DrawCall?.RenderQueue ?? -1)
        .Method("SetColor", (T w, int r, int g, int b, int a) => w.Color = Rgba(r, g, b, a))
        .Method("SetPivot", (T w, float x, float y) => w.Pivot = new Vector2(x, y))
        .Method("SetAnchor", (T w, SceneObject target, float l, float b, float r, float t) => w.SetAnchor(target, l, b, r, t))
        .Equality();

    static LuaClassBuilder<T> ProgressMembers<T>(LuaClassBuilder<T> c) where T : ProgressBar => c
        .Property("value", p => p.Value, (p, v) => p.Set(v, true))
        .Property("foreground", p => p.Foreground, (p, v) => p.Foreground = v)
        .Property("thumb", p => p.Thumb, (p, v) => p.Thumb = v)
        .Property("steps", p => p.Steps, (p, v) => p.Steps = v)
        .Method("OnChanged", (T p, Action<float> f) => p.Changed += f)
        .Equality();
}

/// <summary>The system's fonts for labels: Latin, Arabic presentation forms and CJK faces when installed.</summary>
internal static class SystemFonts
{
    internal static readonly string[] Faces =
    {
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    static readonly Dictionary<int, LabelFont> BySize = new();

    public static LabelFont Get(int size)
    {
        if (BySize.TryGetValue(size, out var f)) return f;
        var present = Faces.Where(File.Exists).ToArray();
        f = present.Length == 0 ? LabelFont.Fixed : new TrueTypeFont("system", size, present);
        BySize[size] = f;
        return f;
    }
}
