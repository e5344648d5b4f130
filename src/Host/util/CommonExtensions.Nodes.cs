/*
 * Moves, scales and resizes nodes through their own properties, holding no state. Each position
 * setter reads the whole vector, replaces one coordinate in the local copy and assigns the copy
 * back, because changing the copy alone would leave the node where it was. The other two
 * coordinates are written back as read, so setting two axes costs two full reads and writes.
 */
using System.Numerics;
using Qel.Engine;

namespace qel;

/// <summary>One-coordinate shortcuts on transform nodes, for host code that moves things along one axis.</summary>
public static partial class CommonExtensions
{
    public static void SetPositionX(this Transform t, float v) { var p = t.Position; p.X = v; t.Position = p; }
    public static void SetPositionY(this Transform t, float v) { var p = t.Position; p.Y = v; t.Position = p; }
    public static void SetPositionZ(this Transform t, float v) { var p = t.Position; p.Z = v; t.Position = p; }
    /// <summary>
    /// Goes through LocalPosition for both the read and the write; mixing it with Position would
    /// combine coordinates from two different spaces.
    /// </summary>
    public static void SetLocalPositionX(this Transform t, float v) { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void SetLocalPositionY(this Transform t, float v) { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float v) { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }
    public static float GetPositionX(this Transform t) => t.Position.X;
    public static float GetPositionY(this Transform t) => t.Position.Y;
    public static float GetPositionZ(this Transform t) => t.Position.Z;
    public static float GetLocalPositionX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPositionY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPositionZ(this Transform t) => t.LocalPosition.Z;
    /// <summary>
    /// The one-argument constructor puts scale in all three components, so 2 gives (2, 2, 2) and
    /// any uneven scale is lost.
    /// </summary>
    public static void SetLocalScale(this Transform t, float scale) => t.LocalScale = new Vector3(scale);
    public static void SetLocalScaleZero(this Transform t) => t.LocalScale = Vector3.Zero;
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>Widgets are the engine's rectangle nodes: their size is set one side at a time.</summary>
    public static void SetWidth(this Qel.Engine.UI.Widget rect, float width) => rect.Width = width;
    public static void SetHeight(this Qel.Engine.UI.Widget rect, float height) => rect.Height = height;
}
