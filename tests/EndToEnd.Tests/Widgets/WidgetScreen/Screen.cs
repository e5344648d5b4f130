/*
 * Builds one fixed scene whose look and click behaviour are checked from screenshots. The
 * constructor creates a root and a main panel, then hangs the widgets below them through Add,
 * which goes through Child, so positions are local to the parent, with y pointing up. The widgets
 * share one atlas, drawn in memory, and the labels share one font. Later changes come from the
 * button's click handler and the list's row callback. The caller aims its input with ButtonCentre
 * and reports Clicks, so moving or recolouring a widget also affects the pixel checks and the
 * reference image.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.EndToEnd.WidgetScreen;

/// <summary>
/// The screen: a sliced frame, a title and wrapped text (Noto when installed), a button, a slider, a progress bar and
/// a recycling list of 200 rows in a clipped scroll view.
/// </summary>
internal sealed class Screen
{
    /// <summary>
    /// The window test repeats these three colours as literals and compares pixels with a tolerance
    /// of 3 per channel, so a change here has to be made there too.
    /// </summary>
    public static readonly Color ButtonColor = new(60, 120, 200);
    public static readonly Color StatusIdle = new(200, 60, 60);
    public static readonly Color StatusClicked = new(60, 200, 90);

    public Screen(GameEngine engine)
    {
        var scene = engine.Scene;
        // The root has the same size as the 800 × 600 window, so one widget unit is one pixel.
        // ButtonCentre relies on that.
        var root = WidgetRoot.Create(scene, 800, 600);
        var panelObj = Child(scene, "panel", root.Transform);
        panelObj.AddComponent<Panel>();
        var atlas = MakeAtlas();
        // Only the Latin file decides between the two fonts; the Arabic and CJK paths are passed
        // on without a check. Text therefore looks different on a machine without Noto.
        LabelFont font = File.Exists(Fonts.Latin) ? new TrueTypeFont("noto", 22, Fonts.Latin, Fonts.Arabic, Fonts.Cjk) : LabelFont.Fixed;

        var frame = Add<SpriteWidget>(scene, "frame", panelObj.Transform, 0, new Vector2(0, 0), new Vector2(760, 560));
        frame.Atlas = atlas;
        frame.SpriteName = "frame";
        frame.Type = SpriteType.Sliced;

        var title = Add<Label>(scene, "title", panelObj.Transform, 2, new Vector2(-160, 240), new Vector2(400, 40));
        title.Font = font;
        title.FontSize = 30;
        title.Text = "Widgets [ffcc00]demo[-] 中文";
        var body = Add<Label>(scene, "body", panelObj.Transform, 2, new Vector2(-160, 160), new Vector2(400, 90));
        body.Font = font;
        body.FontSize = 18;
        body.Overflow = LabelOverflow.ClampContent;
        body.Text = "A wrapped paragraph of text that runs over several lines inside its box, with [66ddff]colour codes[-] too.";

        var button = Add<SpriteWidget>(scene, "button", panelObj.Transform, 3, new Vector2(-240, 40), new Vector2(200, 60));
        button.Atlas = atlas;
        button.SpriteName = "white";
        button.Color = ButtonColor;
        // A child of the button with no offset and the same size, so the centred text sits in the
        // middle of the button and moves with it.
        var caption = Add<Label>(scene, "caption", button.Transform, 4, Vector2.Zero, new Vector2(200, 60));
        caption.Font = font;
        caption.Alignment = TextAlignment.Center;
        caption.VerticalAlignment = VerticalTextAlignment.Middle;
        caption.Text = "Press";
        var status = Add<SpriteWidget>(scene, "status", panelObj.Transform, 3, new Vector2(-100, 40), new Vector2(40, 40));
        status.Atlas = atlas;
        status.SpriteName = "white";
        status.Color = StatusIdle;
        var b = button.SceneObject.AddComponent<Button>();
        // About 3 frames at the 30 frames a second the app runs at, well within the 12 frames it
        // waits before each screenshot.
        b.Duration = 0.1f;
        b.Click += _ => { Clicks++; status.Color = StatusClicked; };
        // Input uses window pixels with the origin at the top left, widgets use the centre with y
        // up: (-240, 40) becomes (400 - 240, 300 - 40) = (160, 260). It is worked out by hand, so
        // it must follow the button's position.
        ButtonCentre = new Vector2(400 - 240, 300 - 40);

        var track = Add<SpriteWidget>(scene, "slider", panelObj.Transform, 3, new Vector2(-180, -60), new Vector2(320, 16));
        track.Atlas = atlas;
        track.SpriteName = "white";
        track.Color = new Color(70, 70, 80);
        var fill = Add<SpriteWidget>(scene, "fill", track.Transform, 4, Vector2.Zero, new Vector2(320, 16));
        fill.Atlas = atlas;
        fill.SpriteName = "white";
        fill.Color = new Color(240, 180, 40);
        var thumb = Add<SpriteWidget>(scene, "thumb", track.Transform, 5, Vector2.Zero, new Vector2(16, 32));
        thumb.Atlas = atlas;
        thumb.SpriteName = "white";
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        slider.Set(0.6f, false);

        var bar = Add<SpriteWidget>(scene, "progress", panelObj.Transform, 3, new Vector2(-180, -120), new Vector2(320, 12));
        bar.Atlas = atlas;
        bar.SpriteName = "white";
        bar.Type = SpriteType.Filled;
        bar.Color = new Color(90, 200, 120);
        var progress = bar.SceneObject.AddComponent<ProgressBar>();
        // Unlike the slider, the bar has no separate fill child: the component drives the Filled
        // sprite on its own object.
        progress.Foreground = bar;
        progress.Set(0.35f, false);

        // The list: a clipped window on the right with 8 row objects showing 200 entries.
        var listPanelObj = Child(scene, "list window", panelObj.Transform);
        listPanelObj.Transform.LocalPosition = new Vector3(200, -20, 0);
        var listPanel = listPanelObj.AddComponent<Panel>();
        listPanel.Depth = 1;
        listPanel.Clipping = PanelClipping.Clip;
        listPanel.ClipRegion = new Vector4(0, 0, 280, 400);
        listPanelObj.AddComponent<ScrollView>();
        var listObj = Child(scene, "list", listPanelObj.Transform);
        // The clip window is 400 high, so its top edge is at 200; a first row 50 high is then
        // centred at 200 - 25 = 175.
        listObj.Transform.LocalPosition = new Vector3(0, 175, 0);
        // Eight rows of 50 fill the 400-high window; the ninth covers the moment when a row is cut
        // at both the top and the bottom edge.
        for (int i = 0; i < 9; i++)
        {
            var row = Add<SpriteWidget>(scene, "row" + i, listObj.Transform, 0, Vector2.Zero, new Vector2(270, 46));
            row.Atlas = atlas;
            row.SpriteName = "white";
            row.RaycastTarget = true;
            var text = Add<Label>(scene, "text", row.Transform, 1, new Vector2(10, 0), new Vector2(240, 30));
            text.Font = font;
            text.FontSize = 18;
            text.VerticalAlignment = VerticalTextAlignment.Middle;
        }
        var list = listObj.AddComponent<RecyclingList>();
        list.ItemSize = 50;
        list.ItemCount = 200;
        // Row objects are reused for different entries, so everything that depends on the index
        // has to be set again here. Index 0 gives the lighter shade and "Entry 1", index 199 the
        // darker one and "Entry 200". The label is found by its object name, "text", which must
        // match the name given in the loop above.
        list.InitializeItem = (o, _, index) =>
        {
            o.GetComponent<SpriteWidget>()!.Color = index % 2 == 0 ? new Color(50, 56, 70) : new Color(40, 44, 56);
            o.Transform.Find("text")!.SceneObject.GetComponent<Label>()!.Text = $"Entry {index + 1}";
        };
    }

    public int Clicks { get; private set; }
    public Vector2 ButtonCentre { get; }

    private static SceneObject Child(Scene scene, string name, Transform parent)
    {
        var o = new SceneObject(name, scene);
        o.Transform.SetParent(parent);
        return o;
    }

    /// <summary>
    /// The position is the widget's centre relative to its parent, and the depth orders it among
    /// the other widgets of its panel.
    /// </summary>
    private static T Add<T>(Scene scene, string name, Transform parent, int depth, Vector2 at, Vector2 size) where T : Widget, new()
    {
        var o = Child(scene, name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var w = o.AddComponent<T>();
        w.Depth = depth;
        w.Size = size;
        return w;
    }

    /// <summary>A 64 × 32 atlas drawn here: a framed panel sprite with 12-pixel borders and a white square.</summary>
    private static Atlas MakeAtlas()
    {
        const int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                Color c;
                if (x < 32)
                {
                    // Distance to the nearest side, 0 to 15. Pixel (5, 20) gives min(5, 26, 20,
                    // 11) = 5, which lands in the middle band. The bands end at 12, the border
                    // width given to the sliced sprite, so only the plain centre is stretched.
                    int edge = Math.Min(Math.Min(x, 31 - x), Math.Min(y, 31 - y));
                    c = edge < 3 ? new Color(200, 200, 220) : edge < 12 ? new Color(70, 80, 110) : new Color(44, 50, 66);
                }
                else c = Color.White;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        var tex = new Texture("widget-atlas", w, h, px);
        // The white sprite starts 4 pixels inside the white half, so sampling just past its edges
        // still finds white and not the frame's colours.
        return new Atlas("widgets", tex, new[]
        {
            new AtlasSprite("frame", 0, 0, 32, 32, 12, 12, 12, 12),
            new AtlasSprite("white", 36, 4, 24, 24),
        });
    }
}

internal static class Fonts
{
    public const string Latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    public const string Arabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    public const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
}
