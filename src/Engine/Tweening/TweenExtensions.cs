/*
 * Builds tweens by pairing a property's getter and setter with an end value and an interpolation
 * from Lerps. The transform, widget and panel shortcuts go through Make, which finds the engine
 * and records the target that TweenRunner later matches in Kill and Of. The path methods construct
 * a PathTween directly, while To and Float pass no engine and set no target. Tweeners read their
 * start value only when they begin, not when they are created here.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tweening;

/// <summary>Starting tweens on transforms, widgets, panels and plain values.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 to, float duration) =>
        Make(t.SceneObject, () => t.Position, v => t.Position = v, to, duration, Lerps.Vector3);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 to, float duration) =>
        Make(t.SceneObject, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, Lerps.Vector3);

    /// <summary>World rotation to Euler angles in degrees (shortest way).</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Make(t.SceneObject, () => t.Rotation, v => t.Rotation = v, Euler(eulerDegrees), duration, Lerps.Rotation);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Make(t.SceneObject, () => t.LocalRotation, v => t.LocalRotation = v, Euler(eulerDegrees), duration, Lerps.Rotation);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 to, float duration) =>
        Make(t.SceneObject, () => t.LocalScale, v => t.LocalScale = v, to, duration, Lerps.Vector3);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float to, float duration) => t.ScaleTo(new Vector3(to), duration);

    /// <summary>Along world-space points (see <see cref="PathTween"/>).</summary>
    public static PathTween PathTo(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) => new(t, points, duration, type, mode, resolution, local: false);

    /// <summary>Along points in the parent's space.</summary>
    public static PathTween LocalPathTo(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) => new(t, points, duration, type, mode, resolution, local: true);

    /// <summary>
    /// Alpha is interpolated with the other channels, and each one is rounded and held to 0..255:
    /// from 200 to 250 at t = 1.2 gives 260, stored as 255.
    /// </summary>
    public static Tweener<Color> ColorTo(this Widget w, Color to, float duration) =>
        Make(w, () => w.Color, v => w.Color = v, to, duration, Lerps.Color);

    /// <summary>The widget's <see cref="Widget.Alpha"/>.</summary>
    public static Tweener<float> FadeTo(this Widget w, float to, float duration) =>
        Make(w, () => w.Alpha, v => w.Alpha = v, to, duration, Lerps.Float);

    /// <summary>
    /// Lerps.Float does not clamp, so an overshooting ease can set values beyond the end: 0 to 1 at
    /// t = 1.1 sets 1.1.
    /// </summary>
    public static Tweener<float> FadeTo(this Panel p, float to, float duration) =>
        Make(p, () => p.Alpha, v => p.Alpha = v, to, duration, Lerps.Float);

    /// <summary>Any float through a getter and a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(getter, setter, to, duration, Lerps.Float);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        // This captured local stands in for a property: the setter stores each value in it before
        // calling onValue, and From fixes the start so that Begin skips the getter.
        float v = from;
        return new Tweener<float>(() => v, x => { v = x; onValue(x); }, to, duration, Lerps.Float).From(from);
    }

    private static Tweener<T> Make<T>(EngineObject target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        // Any other kind of target leaves the engine null, as To and Float do.
        var engine = target switch { SceneObject o => o.Scene.Engine, Component c => c.SceneObject.Scene.Engine, _ => null };
        var tw = new Tweener<T>(get, set, to, duration, lerp, engine);
        tw.SetTarget(target);
        return tw;
    }

    /// <summary>
    /// The library call takes radians in the order Y, X, Z, hence the swapped arguments. Only the
    /// final orientation survives: (0, 360, 0) equals no rotation, so a full turn is not animated.
    /// </summary>
    private static Quaternion Euler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }
}
