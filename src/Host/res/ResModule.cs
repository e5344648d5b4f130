using Qel.Engine;

namespace qel;

/// <summary>The resource index service. Until the resource system lands it only takes part in the boot order.</summary>
public sealed class ResModule : Component
{
    public static ResModule Instance => SceneService<ResModule>.Instance;

    public void Reset() { }
    public void Run() { }
}
