/*
 * Builds a chat panel as a tree of scene objects, runs some frames, saves a screenshot, then
 * touches the middle of the link and prints what the callback received. ChatScreenTests starts it
 * as a process and judges the saved picture and the printed line, so the file name and the wording
 * are a contract between them. Frames are run between the steps, because the link is looked up
 * among objects that exist only once the markup has been laid out.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

namespace Qel.EndToEnd.ChatScreen;

/// <summary>
/// Opens an 800 × 600 window on a fixed clock with a chat panel of rich text (Latin, Chinese and Arabic, colours,
/// an inline sprite, a link) and writes "chat.png" into the folder given as the first argument; then clicks the
/// link as the window would and prints what the link callback heard ("link clicked: ...").
/// </summary>
public static class Program
{
    /// <summary>
    /// The link's target, "item:42", is what the callback must report, not the visible words "Magic
    /// Sword". Changing these texts changes the picture that is compared with the reference.
    /// </summary>
    public static readonly string[] Messages =
    {
        "<font color=#ffcc00>[World]</font> <font color=#66ddff>Ann</font>: Hello everyone! <img src=Emoji/smile>",
        "<font color=#ffcc00>[World]</font> <font color=#66ddff>李雷</font>: 大家好，今天一起打副本吗？我们还差一个治疗。",
        "<font color=#88ff88>[Guild]</font> <font color=#66ddff>Sara</font>: مرحبا بالجميع في النقابة",
        "<font color=#ff8888>[System]</font> Reward: <a href=\"item:42\"><font color=#ff66ff><u>Magic Sword</u></font></a> (click to view)",
    };

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-chat-screen <output folder>"); return 2; }
        var outDir = args[0];
        Directory.CreateDirectory(outDir);
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(outDir, "data"),
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(800, 600, "chat screen"),
            TargetFrameRate = 30,
        });
        engine.ClearColor = new Color(24, 28, 36);
        // The font is a static setting, so it is chosen before the label is created. Without the
        // Latin font file the app still runs on the fixed font, but draws different glyphs.
        HtmlFont.truefont = File.Exists(Fonts.Latin) ? new TrueTypeFont("noto", 32, Fonts.Latin, Fonts.Arabic, Fonts.Cjk) : LabelFont.Fixed;

        var root = WidgetRoot.Create(engine.Scene, 800, 600);
        var panelObj = new SceneObject("chat panel", engine.Scene);
        panelObj.Transform.SetParent(root.Transform);
        panelObj.AddComponent<Panel>();
        var bg = new SceneObject("bg", engine.Scene);
        bg.Transform.SetParent(panelObj.Transform);
        var bgSprite = bg.AddComponent<ImageWidget>();
        bgSprite.Size = new Vector2(720, 420);
        bgSprite.Color = new Color(40, 46, 60);

        var logObj = new SceneObject("log", engine.Scene);
        logObj.Transform.SetParent(panelObj.Transform);
        // With the 720 by 420 background centred on the panel, its left edge is at -360 and its
        // top at 210, so the text starts 20 units inside both. The line width of 680 leaves the
        // same 20 units on the right.
        logObj.Transform.LocalPosition = new Vector3(-340, 190, 0);
        var label = logObj.AddComponent<HtmlLabel>();
        var demo = logObj.AddComponent<HtmlLabelDemo>();
        string? clicked = null;
        demo.onLinkClick = t => clicked = t;
        ((HtmlDevice)RichTextEngine.Device).images["Emoji/smile"] = Smile();
        label.maxLineWidth = 680;
        label.newLineGap = 8;
        // Assigned after the sprite, line width and gap are in place, so that the layout can use
        // them.
        label.html = string.Join("<br>", Messages);
        engine.RunFrames(5);
        // This only asks for the picture; the frame run next produces it.
        engine.Renderer.RequestScreenshot(Path.Combine(outDir, "chat.png"));
        engine.RunFrames(1);

        // The link is the child that has both a Label and an HtmlLinkText; children without a
        // Label are passed over. If there is none, First throws and the app ends without printing
        // its result line.
        var link = logObj.Transform.Children.Select(t => t.SceneObject.GetComponent<Label>()).First(l => l?.GetComponent<HtmlLinkText>() is not null)!;
        var b = link.ScreenBounds;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        // Press and release are queued with frames between them, so that the engine sees them as
        // separate events of the same touch, number 0.
        engine.Input.QueueTouchDown(0, at);
        engine.RunFrames(2);
        engine.Input.QueueTouchUp(0);
        engine.RunFrames(2);
        Console.WriteLine($"lines {label.getLineNum()}; link at {at.X:F0},{at.Y:F0}; link clicked: {clicked ?? "(nothing)"}");
        return 0;
    }

    /// <summary>A 24 × 24 smiling face drawn here, as a one-sprite atlas.</summary>
    private static HtmlImage Smile()
    {
        const int n = 24;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distances are measured from 11.5, the middle of pixels 0 to 23, with y growing
                // downwards. Pixel (7, 7) has dx and dy of -4.5, within 2 of the eye centre at
                // (-4, -4), so it is dark. Pixel (11, 18) has dy 6.5 and r about 6.5, inside the
                // ring from 5.5 to 7.5 and below the middle, so it belongs to the mouth.
                float dx = x - 11.5f, dy = y - 11.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                bool face = r < 11.5f;
                bool eye = MathF.Abs(dy + 4) < 2 && MathF.Abs(MathF.Abs(dx) - 4) < 2;
                bool mouth = r > 5.5f && r < 7.5f && dy > 1.5f;
                var c = !face ? Color.Transparent : eye || mouth ? new Color(60, 40, 0) : new Color(255, 210, 40);
                int i = (y * n + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        var image = new HtmlImage("", -1) { spriteName = "smile" };
        // The atlas entry covers the whole texture, and its name must equal the spriteName set
        // above for the image to find it.
        image.uiAtlas = new Atlas("Emoji", new Texture("emoji", n, n, px), new[] { new AtlasSprite("smile", 0, 0, n, n) });
        return image;
    }
}

internal static class Fonts
{
    public const string Latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    public const string Arabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    public const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
}
