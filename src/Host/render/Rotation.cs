using System.Numerics;
using Qel.Engine;

namespace qel;

public enum RotationAxis
{
    All = 0,
    Y = 1,
    X = 2,
    Z = 3,
}

/// <summary>Spins its object about its own axes at <see cref="speedRot"/> degrees per second.</summary>
public sealed class Rotation : Component
{
    public RotationAxis axis = RotationAxis.All;
    public float speedRot = 10;

    protected override void OnFrame()
    {
        float d = (float)Time.DeltaTime * speedRot;
        var euler = axis switch
        {
            RotationAxis.All => new Vector3(d, d, d),
            RotationAxis.Y => new Vector3(0, d, 0),
            RotationAxis.X => new Vector3(d, 0, 0),
            RotationAxis.Z => new Vector3(0, 0, d),
            _ => Vector3.Zero,
        };
        if (euler == Vector3.Zero) return;
        const float r = MathF.PI / 180f;
        // Multiplying on the right turns about the object's own axes.
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(euler.Y * r, euler.X * r, euler.Z * r);
    }
}
