namespace Qel.Engine;

public sealed partial class RenderWorld
{
    /// <summary>
    /// Draws one camera now, outside the engine's frame, into its <see cref="Camera.TargetTexture"/> (features,
    /// command buffers and image effects included), enabled or not. A capture sets a target, renders the cameras it
    /// wants one by one and reads the target back, all within one script call. A widget camera draws the widget
    /// panels too. Without a target the picture goes to the back buffer, which the next frame clears.
    /// </summary>
    public void RenderCameraNow(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.IsDestroyed) throw new ObjectDisposedException(camera.Name, $"camera '{camera.Name}' was destroyed");
        var drawables = camera.DrawsWidgets ? _engine.Scene.Lifecycle.Drawables : null;
        // As in the frame: what belongs to no widget root is drawn by the first widget camera.
        bool takesUnowned = camera.DrawsWidgets && ReferenceEquals(SortedCameras().FirstOrDefault(c => c.Live && c.DrawsWidgets), camera);
        RenderCamera(_engine.Renderer, camera, drawables, _engine.Time.FrameCount, takesUnowned);
    }
}
