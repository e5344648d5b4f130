using System.Numerics;
using Qel.Engine;

namespace qel;

/// <summary>
/// Shifts a background sideways with the device's tilt: the target is the horizontal acceleration (clamped to ±0.2 g)
/// times 256 units, approached by a tenth of the remaining way each frame. A device lying flat moves nothing.
/// </summary>
public sealed class LoadingAnimation : Component
{
    public SceneObject? BackGround;
    public Vector3 _finalBackPosition;

    public Vector3 BackPosition
    {
        get => Live(BackGround) ? BackGround!.Transform.LocalPosition : Vector3.Zero;
        set { if (Live(BackGround)) BackGround!.Transform.LocalPosition = value; }
    }

    protected override void OnFrame()
    {
        if (!Live(BackGround)) return;
        float a = Math.Clamp(Engine.Input.Acceleration.X, -0.2f, 0.2f);
        if (a == 0) return;
        float target = a * 256;
        _finalBackPosition = new Vector3(target, 0, 0);
        var t = BackGround!.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X + (target - p.X) / 10, p.Y, 0);
    }

    static bool Live(SceneObject? o) => o is not null && EngineObject.IsAlive(o);
}
