using Qel.Engine;

namespace qel;

/// <summary>The resource loading facade. Until the resource system lands it only takes part in the boot order.</summary>
public sealed class ResourceLoader : Component
{
    public static ResourceLoader Instance => SceneService<ResourceLoader>.Instance;

    public void Reset() { }
    public void Run() { }
}
