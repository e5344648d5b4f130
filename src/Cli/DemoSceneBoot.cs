using System.Numerics;
using Qel.Engine;

namespace Qel.Cli;

/// <summary>
/// The stand-in start: a coloured quad and a line of text on a dark background, enough to prove that the
/// window, the loop and drawing work end to end.
/// </summary>
internal sealed class DemoSceneBoot : IGameBoot
{
    public static readonly Color Background = new(20, 30, 60);
    public static readonly Color QuadColor = new(255, 140, 0);
    public const float QuadX = 100, QuadY = 100, QuadWidth = 300, QuadHeight = 200;
    public const float TextX = 100, TextY = 360, TextSize = 40;
    public const string Text = "qel engine running";

    public void Boot(GameEngine engine, GameLaunch launch)
    {
        engine.ClearColor = Background;
        engine.Time.TargetFrameRate = 30;

        var quad = new SceneObject("quad", engine.Scene);
        quad.Transform.LocalPosition = new Vector3(QuadX, QuadY, 0);
        var sprite = quad.AddComponent<QuadSprite>();
        sprite.Width = QuadWidth;
        sprite.Height = QuadHeight;
        sprite.Color = QuadColor;

        var label = new SceneObject("label", engine.Scene);
        label.Transform.LocalPosition = new Vector3(TextX, TextY, 0);
        var text = label.AddComponent<TextLabel>();
        text.Text = Text;
        text.FontSize = TextSize;
        text.Color = Color.White;
        text.DrawOrder = 1;

        EngineLog.Log($"demo scene up ({engine.Renderer.Name}, {engine.Device.ScreenWidth}x{engine.Device.ScreenHeight})");
    }
}
