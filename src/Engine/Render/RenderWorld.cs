using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qel.Engine;

/// <summary>
/// Everything one engine draws its scene with: cameras, renderers and lights that are live, the scene's ambient
/// light and fog, the lightmap table, quality levels, the render pipeline's settings (null: no pipeline, so no
/// features run and shadows are off) and the temporary-target pool. Main thread.
/// </summary>
public sealed partial class RenderWorld
{
    private static readonly ConditionalWeakTable<GameEngine, RenderWorld> s_worlds = new();

    private readonly GameEngine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private List<Camera>? _sorted;
    private long _sequence;
    private LightmapData[] _lightmaps = Array.Empty<LightmapData>();
    private RenderTargetPool? _pool;

    private RenderWorld(GameEngine engine)
    {
        _engine = engine;
        Quality.Changed += (level, expensive) =>
        {
            if (!expensive || Pipeline is not { } p) return;
            int res = Quality.ShadowResolutionAt(level);
            p.MainLightShadows = res > 0;
            if (res > 0) p.ShadowResolution = res;
        };
    }

    public static RenderWorld Of(GameEngine engine) => s_worlds.GetValue(engine, static e => new RenderWorld(e));

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>The flat ambient colour, which is the sky colour: in sky mode it blends towards the ground colour.</summary>
    public Color AmbientColor { get => AmbientSkyColor; set => AmbientSkyColor = value; }
    public Color AmbientSkyColor { get; set; } = new(153, 153, 153);
    public Color AmbientGroundColor { get; set; } = new(60, 60, 60);
    public float AmbientIntensity { get; set; } = 1;

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(128, 128, 128);
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 300;

    public QualityLevels Quality { get; } = new();

    /// <summary>The pipeline's settings; null is the "no pipeline" mode.</summary>
    public PipelineSettings? Pipeline { get; set; } = new();

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The lightmap table; setting it replaces the whole table (renderers keep their indices).</summary>
    public LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? Array.Empty<LightmapData>();
    }

    /// <summary>
    /// Appends entries to the lightmap table and gives the index of the first one, which is what the renderers
    /// baked against the appended lightmaps must add to their indices.
    /// </summary>
    public int AppendLightmaps(IEnumerable<LightmapData> entries)
    {
        int offset = _lightmaps.Length;
        _lightmaps = _lightmaps.Concat(entries).ToArray();
        return offset;
    }

    public RenderTargetPool TargetPool => _pool ??= new RenderTargetPool(_engine.Renderer);

    /// <summary>The frame count of the last frame drawn.</summary>
    public int LastRenderedFrame { get; private set; } = -1;

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The brightest enabled light (the first enabled of equal ones), or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (best is null || l.Intensity > best.Intensity) best = l;
            return best;
        }
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) { c.Sequence = ++_sequence; _cameras.Add(c); _sorted = null; } }
    internal void RemoveCamera(Camera c) { if (_cameras.Remove(c)) _sorted = null; }
    internal void AddRenderer(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void RemoveRenderer(Renderer r) => _renderers.Remove(r);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) { l.Sequence = ++_sequence; _lights.Add(l); } }
    internal void RemoveLight(Light l) => _lights.Remove(l);

    /// <summary>Enabled cameras by depth, then by the order they were enabled.</summary>
    public IReadOnlyList<Camera> SortedCameras()
    {
        if (_sorted is null || _sorted.Any(c => c.Depth != c.SortedDepth))
        {
            foreach (var c in _cameras) c.SortedDepth = c.Depth;
            _sorted = _cameras.OrderBy(c => c.Depth).ThenBy(c => c.Sequence).ToList();
        }
        return _sorted;
    }

    public IReadOnlyList<Camera> FindCamerasByTag(string tag) => SortedCameras().Where(c => c.Tag == tag).ToList();
    public Camera? FindCameraByName(string name) => SortedCameras().FirstOrDefault(c => c.Name == name);

    internal static Vector3 Linear(Color c, float scale = 1) => new Vector3(c.R, c.G, c.B) / 255f * scale;
}
