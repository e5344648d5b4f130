using Qel.Engine;
using qel;

namespace Qel.EndToEnd.EffectsScreen;

/// <summary>
/// Opens an 800 x 600 window on a fixed clock and writes into the folder given as the first argument:
/// "pattern.png" (the blur test scene as drawn), "rapid_feature.png" (the pipeline feature's snapshot, 200 x 150),
/// "rapid_effect.png" (the image effect's snapshot), "radial.png" (a screenshot with the radial blur on),
/// "layers.png" (particles behind, between and in front of widgets), "lightmaps.png" (lightmapped quads, two
/// from a packed template).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: qel-effects-screen <output folder>"); return 2; }
        var outDir = args[0];
        Directory.CreateDirectory(outDir);
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(outDir, "data"),
            Clock = new FixedClock(),
            Renderer = RaylibBackend.Open(EffectScenes.Width, EffectScenes.Height, "effects screen"),
            TargetFrameRate = 30,
        });

        var cam = EffectScenes.PatternScene(engine);
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "pattern.png"));

        var feature = new BlurRenderPassFeature();
        var snapshot = new RenderTexture(200, 150, 0, TextureFormat.ARGB32, "feature snapshot");
        feature.settings.renderTexture = snapshot;
        RenderWorld.Of(engine).Pipeline!.Renderers[0].AddFeature(feature);
        engine.RunFrames(1);
        Save(engine, snapshot, Path.Combine(outDir, "rapid_feature.png"));
        Console.WriteLine($"feature active after its frame: {feature.IsActive}");

        var rapid = cam.SceneObject.AddComponent<RapidBlurEffect>();
        var effectTarget = new RenderTexture(200, 150, 0, TextureFormat.ARGB32, "effect snapshot");
        rapid.targetTexture = effectTarget;
        engine.RunFrames(2);
        Save(engine, effectTarget, Path.Combine(outDir, "rapid_effect.png"));
        rapid.Destroy();

        cam.SceneObject.AddComponent<RatialBlurEffect>();
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "radial.png"));
        Reset(engine);

        EffectScenes.LayeredWidgets(engine);
        engine.RunFrames(3);
        Shot(engine, Path.Combine(outDir, "layers.png"));
        Reset(engine);

        EffectScenes.LightmappedRoom(engine, EffectScenes.PackRoom(outDir));
        engine.RunFrames(2);
        Shot(engine, Path.Combine(outDir, "lightmaps.png"));
        Console.WriteLine($"lightmap table: {RenderWorld.Of(engine).Lightmaps.Length} entries");

        foreach (var b in AssetBundle.GetAllLoaded().ToList()) b.Unload(true);
        snapshot.Release();
        effectTarget.Release();
        Console.WriteLine("effects screen done");
        return 0;
    }

    private static void Reset(GameEngine engine)
    {
        engine.Scene.Change();
        engine.RunFrames(1);
        RenderWorld.Of(engine).Lightmaps = [];
    }

    private static void Shot(GameEngine engine, string path)
    {
        engine.Renderer.RequestScreenshot(path);
        engine.RunFrames(1);
    }

    private static void Save(GameEngine engine, RenderTexture t, string path) =>
        File.WriteAllBytes(path, TextureCapture.ReadPixels(engine, t).EncodeToPng());
}
