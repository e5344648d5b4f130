namespace Qel.Engine;

/// <summary>
/// Numbered points in a camera's frame where passes and command buffers run. A pass at stage s runs after all the
/// camera's drawing that comes before s (opaques at 250, transparents and widgets at 450, image effects at 550) and
/// before the rest; passes of one stage run in the order they were queued.
/// </summary>
public static class RenderStage
{
    public const int BeforeRendering = 0;
    public const int BeforeOpaques = 200;
    public const int AfterOpaques = 300;
    public const int BeforeTransparents = 400;
    public const int AfterTransparents = 500;
    public const int AfterPostProcessing = 600;
    public const int AfterRendering = 1000;

    internal const int Opaques = 250;
    internal const int Transparents = 450;
    internal const int ImageEffects = 550;
}
