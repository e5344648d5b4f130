using System.Numerics;
using Qel.Engine;

/// <summary>
/// Sweeps a particle flash across the logo: every <see cref="timeInterval"/> seconds the particle object appears at
/// its starting place, moves right at <see cref="moveSpeed"/> until it is <see cref="deltaX"/> short of
/// <see cref="reachTransform"/>, and disappears again.
/// </summary>
public sealed class LoadingFlash : Component
{
    public Vector3 startPos_;
    public float timeInterval = 1;
    public ParticleSystem? particleSys;
    public Transform? reachTransform;
    public float moveSpeed = 500;
    public float passTime;
    public float deltaX = 25;

    protected override void OnStart()
    {
        if (Live(particleSys)) startPos_ = particleSys!.Transform.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (!Live(particleSys)) return;
        var o = particleSys!.SceneObject;
        float dt = (float)Time.DeltaTime;
        if (passTime < timeInterval)
        {
            passTime += dt;
            if (o.ActiveSelf) o.SetActive(false);
            return;
        }
        if (!o.ActiveSelf) o.SetActive(true);
        var t = particleSys.Transform;
        float end = reachTransform is not null && EngineObject.IsAlive(reachTransform.SceneObject) ? reachTransform.LocalPosition.X : startPos_.X;
        if (t.LocalPosition.X < end - deltaX) t.LocalPosition += new Vector3(moveSpeed * dt, 0, 0);
        else
        {
            t.LocalPosition = startPos_;
            o.SetActive(false);
            passTime = 0;
        }
    }

    static bool Live(Component? c) => c is not null && EngineObject.IsAlive(c);
}
