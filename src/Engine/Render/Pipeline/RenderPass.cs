namespace Qel.Engine;

/// <summary>
/// Work queued into one camera's frame at a <see cref="RenderStage"/>: <see cref="Setup"/> before the camera draws
/// (get temporary targets), <see cref="Execute"/> at its stage, <see cref="Cleanup"/> after the camera (release
/// them).
/// </summary>
public abstract class RenderPass
{
    public int Stage { get; set; } = RenderStage.AfterPostProcessing;
    public virtual void Setup(CameraFrame frame) { }
    public abstract void Execute(CameraFrame frame);
    public virtual void Cleanup(CameraFrame frame) { }
}

/// <summary>
/// A piece of the pipeline that queues passes into cameras' frames. Features are listed in a
/// <see cref="RendererData"/>; they can be added, removed, switched on and off while running. <see cref="Create"/>
/// runs once, before the first frame the feature takes part in.
/// </summary>
public abstract class RenderFeature : IDisposable
{
    protected RenderFeature(string name) => Name = name;

    public string Name { get; set; }
    public bool IsActive { get; private set; } = true;

    /// <summary>When set, only cameras whose object has this tag get the feature's passes.</summary>
    public string? CameraTag { get; set; }
    internal bool Created;

    public void SetActive(bool active) => IsActive = active;

    public virtual void Create() { }

    /// <summary>Per camera and frame: queue this feature's passes with <see cref="CameraFrame.Enqueue"/>.</summary>
    public abstract void AddPasses(CameraFrame frame);

    public virtual void Dispose() { }
}

/// <summary>A renderer description of the pipeline: its name and its list of features, in order.</summary>
public sealed class RendererData
{
    public RendererData(string name) => Name = name;

    public string Name { get; }
    public List<RenderFeature> Features { get; } = new();

    public void AddFeature(RenderFeature f) { if (!Features.Contains(f)) Features.Add(f); }

    /// <summary>Takes the feature out and disposes it; true when it was listed.</summary>
    public bool RemoveFeature(RenderFeature f)
    {
        if (!Features.Remove(f)) return false;
        f.Dispose();
        return true;
    }

    public RenderFeature? FindFeature(string name) => Features.FirstOrDefault(f => f.Name == name);
}

/// <summary>
/// A component on a camera's object that post-processes that camera's image: it gets the image so far and must
/// write the destination (at least a copy). Runs when the camera allows image effects and the backend supports them.
/// </summary>
public interface IImageEffect
{
    void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame);

    /// <summary>
    /// False while the effect would only hand the image on unchanged (an effect waiting for its next use): it is
    /// skipped then, and a camera without other effects or passes draws straight into its target, saving the
    /// full-size copies.
    /// </summary>
    bool NeedsImage => true;
}
