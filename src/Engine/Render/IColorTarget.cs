namespace Qel.Engine;

/// <summary>
/// Something whose colour (alpha included) can be driven from outside, frame by frame: animation curves on colour
/// and alpha write through this, so they need not know whether they drive a widget or a 3D renderer.
/// </summary>
public interface IColorTarget
{
    Color AnimatedColor { get; set; }
}
