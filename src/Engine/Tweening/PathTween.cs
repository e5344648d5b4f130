using System.Numerics;

namespace Qel.Engine.Tweening;

public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point (Catmull-Rom).</summary>
    CatmullRom,
}

public enum PathMode
{
    /// <summary>Orientation turns in all three axes.</summary>
    Full3D,
    /// <summary>Orientation turns about the vertical axis only (y up, looking across x/z).</summary>
    TopDown2D,
    /// <summary>Orientation turns about z only (the x/y plane, as UI and 2D scenes).</summary>
    Sidescroller2D,
}

/// <summary>
/// Moves a transform along points at constant speed (the path starts where the transform is), straight or curved,
/// and optionally turns it: looking ahead along the path, at a point, or at another transform.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private readonly bool _local;
    private Vector3[] _samples = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();
    private float _lookAhead = -1;
    private Vector3? _lookAtPoint;
    private Transform? _lookAtTarget;

    internal PathTween(Transform transform, Vector3[] points, float duration, PathType type, PathMode mode, int resolution, bool local)
        : base(duration, transform.SceneObject.Scene.Engine)
    {
        _transform = transform;
        _waypoints = points;
        _local = local;
        PathType = type;
        PathMode = mode;
        Resolution = Math.Max(1, resolution);
        Target = transform.SceneObject;
        SetEase(Ease.Linear);
    }

    public PathType PathType { get; }
    public PathMode PathMode { get; }
    public int Resolution { get; }

    /// <summary>The direction in the object's own space that is turned towards where it looks (default +z).</summary>
    public Vector3 Forward { get; private set; } = Vector3.UnitZ;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>Total length of the path (known once the tween has begun).</summary>
    public float Length => _lengths.Length == 0 ? 0 : _lengths[^1];

    /// <summary>Looks at the point of the path <paramref name="lookAhead"/> further on (a fraction of the path, e.g. 0.01).</summary>
    public PathTween SetLookAhead(float lookAhead, Vector3? forward = null, Vector3? up = null)
    {
        _lookAhead = Math.Max(0.0001f, lookAhead);
        _lookAtPoint = null;
        _lookAtTarget = null;
        return SetAxes(forward, up);
    }

    public PathTween SetLookAt(Vector3 point, Vector3? forward = null, Vector3? up = null)
    {
        _lookAtPoint = point;
        _lookAhead = -1;
        _lookAtTarget = null;
        return SetAxes(forward, up);
    }

    public PathTween SetLookAt(Transform target, Vector3? forward = null, Vector3? up = null)
    {
        _lookAtTarget = target;
        _lookAhead = -1;
        _lookAtPoint = null;
        return SetAxes(forward, up);
    }

    private PathTween SetAxes(Vector3? forward, Vector3? up)
    {
        if (forward is { } f && f != Vector3.Zero) Forward = Vector3.Normalize(f);
        if (up is { } u && u != Vector3.Zero) Up = Vector3.Normalize(u);
        return this;
    }

    protected override bool TargetAlive => EngineObject.IsAlive(_transform.SceneObject);

    protected override void Begin()
    {
        var pts = new List<Vector3> { _local ? _transform.LocalPosition : _transform.Position };
        pts.AddRange(_waypoints);
        _samples = PathType == PathType.Linear || pts.Count < 3 ? pts.ToArray() : SampleCurve(pts, Resolution);
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    /// <summary>The point at fraction <paramref name="t"/> of the path's length.</summary>
    public Vector3 PointAt(float t)
    {
        if (_samples.Length == 0) return _local ? _transform.LocalPosition : _transform.Position;
        if (_samples.Length == 1 || Length <= 0) return _samples[^1];
        float d = Math.Clamp(t, 0, 1) * Length;
        int i = Array.BinarySearch(_lengths, d);
        if (i < 0) i = ~i;
        if (i <= 0) return _samples[0];
        if (i >= _samples.Length) return _samples[^1];
        float seg = _lengths[i] - _lengths[i - 1];
        float f = seg <= 0 ? 0 : (d - _lengths[i - 1]) / seg;
        return Vector3.Lerp(_samples[i - 1], _samples[i], f);
    }

    protected override void Apply(float eased, int loop)
    {
        var p = PointAt(eased);
        if (_local) _transform.LocalPosition = p; else _transform.Position = p;

        Vector3? look = null;
        if (_lookAhead > 0)
        {
            float ahead = eased + _lookAhead;
            // At the end, look along the last piece of the path instead of at itself.
            look = ahead <= 1 ? PointAt(ahead) : p + (p - PointAt(1 - _lookAhead));
        }
        else if (_lookAtPoint is { } lp) look = lp;
        else if (_lookAtTarget is { } lt && EngineObject.IsAlive(lt.SceneObject)) look = _local ? lt.LocalPosition : lt.Position;
        if (look is not { } target) return;
        var dir = target - p;
        if (dir.LengthSquared() < 1e-10f) return;
        var rot = Orientation(dir);
        if (_local) _transform.LocalRotation = rot; else _transform.Rotation = rot;
    }

    private Quaternion Orientation(Vector3 dir)
    {
        switch (PathMode)
        {
            case PathMode.Sidescroller2D:
            {
                // Turn about z so that the forward axis (projected on x/y) points along dir.
                float want = MathF.Atan2(dir.Y, dir.X);
                var f = Forward.X == 0 && Forward.Y == 0 ? Vector3.UnitX : Forward;
                float have = MathF.Atan2(f.Y, f.X);
                return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, want - have);
            }
            case PathMode.TopDown2D:
                dir.Y = 0;
                if (dir.LengthSquared() < 1e-10f) return _local ? _transform.LocalRotation : _transform.Rotation;
                goto default;
            default:
                return FromTo(Forward, Up, Vector3.Normalize(dir));
        }
    }

    /// <summary>The rotation turning <paramref name="forward"/> onto <paramref name="dir"/>, keeping <paramref name="up"/> upright.</summary>
    internal static Quaternion FromTo(Vector3 forward, Vector3 up, Vector3 dir)
    {
        // A frame built on (forward, up) mapped onto a frame built on (dir, up).
        static Matrix4x4 Frame(Vector3 f, Vector3 u)
        {
            var right = Vector3.Cross(u, f);
            if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, f);
            if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitY, f);
            right = Vector3.Normalize(right);
            var realUp = Vector3.Cross(f, right);
            return new Matrix4x4(right.X, right.Y, right.Z, 0, realUp.X, realUp.Y, realUp.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        }
        var from = Frame(Vector3.Normalize(forward), up);
        var to = Frame(dir, up);
        Matrix4x4.Invert(from, out var inv);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(inv * to));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private static Vector3[] SampleCurve(List<Vector3> pts, int resolution)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            int steps = Math.Max(2, resolution * 4);
            for (int s = 0; s < steps; s++) list.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        list.Add(pts[^1]);
        return list.ToArray();
    }
}
