using Qel.Engine;

/// <summary>Holds the renderers on and below its object at a fixed render queue (their own material copies).</summary>
public sealed class ParticleSprite : Component
{
    public int rendererQueue = 3000;
    public List<Renderer> renders = new();

    protected override void OnStart() => renders = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);

    protected override void OnFrame()
    {
        foreach (var r in renders)
            if (EngineObject.IsAlive(r) && r.Material is { } m && m.RenderQueue != rendererQueue) m.RenderQueue = rendererQueue;
    }
}
