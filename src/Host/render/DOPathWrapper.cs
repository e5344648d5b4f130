using System.Numerics;
using Qel.Engine;
using Qel.Engine.Tweening;
using TweenPath = Qel.Engine.Tweening.PathType;

namespace qel;

/// <summary>
/// Moves its object along a path of points with a path tween and steers where it looks. Each call starts a further
/// tween (an earlier one keeps running); only the latest is kept, and it is killed, not completed, when this
/// component is destroyed.
/// </summary>
public sealed class DOPathWrapper : Component
{
    /// <summary>The path tween started last.</summary>
    public PathTween? TweenerCore { get; private set; }

    /// <summary>The colour the path would be drawn in by an editor; kept, not drawn.</summary>
    public Color PathColor { get; private set; }

    public PathTween DOPath(Vector3[] paths, float duration, TweenPath pathType, PathMode pathMode, int resolution, Color color)
    {
        PathColor = color;
        return TweenerCore = Transform.PathTo(paths, duration, pathType, pathMode, resolution);
    }

    public PathTween DOLocalPath(Vector3[] paths, float duration, TweenPath pathType, PathMode pathMode, int resolution, Color color)
    {
        PathColor = color;
        return TweenerCore = Transform.LocalPathTo(paths, duration, pathType, pathMode, resolution);
    }

    /// <summary>Looks ahead along the path by <paramref name="lookAhead"/> (a fraction of it).</summary>
    public void SetLookAt(float lookAhead, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAhead(lookAhead, forwardDirection, up);

    public void SetLookAt(Vector3 lookAtPosition, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAt(lookAtPosition, forwardDirection, up);

    public void SetLookAt(Transform lookAtTransform, Vector3 forwardDirection, Vector3 up) => TweenerCore?.SetLookAt(lookAtTransform, forwardDirection, up);

    protected override void OnDestroyed()
    {
        if (TweenerCore is { IsActive: true } t) t.Kill(complete: false);
        TweenerCore = null;
    }
}
