using System.Numerics;
using System.Text.Json;
using Qel.Engine;

namespace qel;

/// <summary>
/// Baked lighting that travels with a template instead of a scene: the lightmap textures and, for each baked
/// renderer below, which lightmap it uses and where its texels lie. After instantiating the template a script
/// installs them into the engine's lightmap table: <see cref="SetUp"/> replaces the table, <see cref="SetupAddtional"/>
/// appends to it (or, when another instance of the same template already put these lightmaps there, points the
/// renderers at those entries, so the table does not grow with every instance). The Save operations capture the
/// current table and renderers while authoring.
/// <para>In a template the lists of textures are lists of references ("lightmapColor": ["res:lightmaps/a.png"]) and
/// the renderers are named by their path below this object in <see cref="BakedRenderers"/>.</para>
/// </summary>
public sealed class PrefabLightmapData : Component
{
    /// <summary>One baked renderer: the renderer, its lightmap index in this data's lists, its scale and offset.</summary>
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;

        public RendererInfo(Renderer? renderer, int lightmapIndex, Vector4 lightmapOffsetScale)
        {
            this.renderer = renderer;
            this.lightmapIndex = lightmapIndex;
            this.lightmapOffsetScale = lightmapOffsetScale;
        }
    }

    public List<RendererInfo> m_RendererInfo = new();
    public List<Texture> lightmapColor = new();
    public List<Texture> lightmapDir = new();
    public List<Texture> shadowMask = new();

    /// <summary>The records this data installed last.</summary>
    public LightmapData[] lightmapData = [];

    public LightmapsMode lightmapsMode = LightmapsMode.NonDirectional;

    List<(string Path, int Index, Vector4 ScaleOffset)>? _pending;

    /// <summary>
    /// Template form of <see cref="m_RendererInfo"/>: [{"path": "Ground/Mesh", "lightmapIndex": 0,
    /// "lightmapOffsetScale": [sx, sy, ox, oy]}], paths below this object ("" for this object). They are looked up
    /// once the tree is complete.
    /// </summary>
    public string BakedRenderers
    {
        set => _pending = ParseBaked(value);
    }

    RenderWorld World => RenderWorld.Of(Engine);

    protected override void OnEnabled() => ResolvePending();

    /// <summary>Replaces the engine's lightmap table with this data's lightmaps and points the renderers at them.</summary>
    public void SetUp()
    {
        ResolvePending();
        lightmapData = Records(Count);
        World.LightmapsMode = lightmapsMode;
        World.Lightmaps = lightmapData;
        LoadLightmap(0);
    }

    /// <summary>
    /// Adds this data's lightmaps after the entries already in the table (the lightmap mode is left as it is) and
    /// points the renderers at them. When the same lightmaps already stand in the table one after another (from an
    /// earlier instance of the template), those entries are used instead: indices of every other object stay valid
    /// and the table stays bounded by the number of different lightmaps.
    /// </summary>
    public void SetupAddtional()
    {
        ResolvePending();
        var table = World.Lightmaps;
        var mine = Records(Count);
        int offset = FindRun(table, mine);
        if (offset < 0)
        {
            offset = table.Length;
            lightmapData = new LightmapData[table.Length + mine.Length];
            Array.Copy(table, lightmapData, table.Length);
            Array.Copy(mine, 0, lightmapData, offset, mine.Length);
            World.Lightmaps = lightmapData;
        }
        else lightmapData = table;
        LoadLightmap(offset);
    }

    /// <summary>Each baked renderer's index becomes <paramref name="indexOffset"/> + its own; renderers destroyed
    /// since capture are skipped.</summary>
    public void LoadLightmap(int indexOffset = 0)
    {
        ResolvePending();
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is not { } r || !EngineObject.IsAlive(r)) continue;
            r.LightmapIndex = indexOffset + info.lightmapIndex;
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    public void SetupLights()
    {
        foreach (var saver in SceneObject.GetComponentsInChildren<LightDataSaver>(includeInactive: true)) saver.Setup(saver.LightSp);
    }

    public void SaveLights()
    {
        foreach (var saver in SceneObject.GetComponentsInChildren<LightDataSaver>(includeInactive: true)) saver.Save();
    }

    public void SaveData()
    {
        SaveLightmap();
        SaveLights();
    }

    /// <summary>Captures the engine's table and every active baked mesh renderer below, replacing what was kept.</summary>
    public void SaveLightmap()
    {
        lightmapColor = new List<Texture>();
        lightmapDir = new List<Texture>();
        shadowMask = new List<Texture>();
        AppendTable();
        m_RendererInfo = new List<RendererInfo>();
        foreach (var r in BakedMeshRenderers()) m_RendererInfo.Add(new RendererInfo(r, r.LightmapIndex, r.LightmapScaleOffset));
        lightmapsMode = World.LightmapsMode;
    }

    public void AddMoreData() => SaveLightmapData();

    /// <summary>
    /// Captures by appending: the table's textures go after the ones kept, and every active baked mesh renderer
    /// below is recorded against the last colour lightmap.
    /// </summary>
    public void SaveLightmapData()
    {
        lightmapColor ??= new List<Texture>();
        lightmapDir ??= new List<Texture>();
        shadowMask ??= new List<Texture>();
        m_RendererInfo ??= new List<RendererInfo>();
        AppendTable();
        int c = lightmapColor.Count;
        foreach (var r in BakedMeshRenderers()) m_RendererInfo.Add(new RendererInfo(r, c - 1, r.LightmapScaleOffset));
        lightmapsMode = World.LightmapsMode;
    }

    int Count => Math.Max(lightmapColor.Count, lightmapDir.Count);

    /// <summary>Record i: entry i of each list, empty where a list is shorter.</summary>
    LightmapData[] Records(int n)
    {
        var records = new LightmapData[n];
        for (int i = 0; i < n; i++)
            records[i] = new LightmapData { LightmapColor = At(lightmapColor, i), LightmapDir = At(lightmapDir, i), ShadowMask = At(shadowMask, i) };
        return records;
    }

    static Texture? At(List<Texture>? list, int i) => list is not null && i < list.Count ? list[i] : null;

    /// <summary>Where <paramref name="mine"/> already stands in <paramref name="table"/> entry for entry, or -1.</summary>
    static int FindRun(LightmapData[] table, LightmapData[] mine)
    {
        if (mine.Length == 0) return -1;
        for (int start = 0; start + mine.Length <= table.Length; start++)
        {
            bool all = true;
            for (int i = 0; i < mine.Length && all; i++) all = Same(table[start + i], mine[i]);
            if (all) return start;
        }
        return -1;
    }

    static bool Same(LightmapData? a, LightmapData b) =>
        a is not null && ReferenceEquals(a.LightmapColor, b.LightmapColor) && ReferenceEquals(a.LightmapDir, b.LightmapDir)
        && ReferenceEquals(a.ShadowMask, b.ShadowMask);

    void AppendTable()
    {
        foreach (var e in World.Lightmaps)
        {
            if (e is null) continue;
            if (e.LightmapColor is { } c) lightmapColor.Add(c);
            if (e.LightmapDir is { } d) lightmapDir.Add(d);
            if (e.ShadowMask is { } s) shadowMask.Add(s);
        }
    }

    IEnumerable<MeshRenderer> BakedMeshRenderers() =>
        SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.LightmapIndex != -1);

    void ResolvePending()
    {
        if (_pending is null) return;
        var list = _pending;
        _pending = null;
        foreach (var (path, index, so) in list)
        {
            var o = path.Length == 0 || path == "." ? SceneObject : SceneObject.Find(path);
            var r = o?.GetComponent<Renderer>();
            if (r is null)
            {
                EngineLog.Warning($"PrefabLightmapData on '{Name}': no renderer at '{path}'");
                continue;
            }
            m_RendererInfo.Add(new RendererInfo(r, index, so));
        }
    }

    static List<(string, int, Vector4)> ParseBaked(string json)
    {
        var list = new List<(string, int, Vector4)>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var path = e.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
            int index = e.TryGetProperty("lightmapIndex", out var i) ? i.GetInt32() : 0;
            var so = new Vector4(1, 1, 0, 0);
            if (e.TryGetProperty("lightmapOffsetScale", out var s))
            {
                var f = s.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (f.Length != 4) throw new FormatException("lightmapOffsetScale takes four numbers");
                so = new Vector4(f[0], f[1], f[2], f[3]);
            }
            list.Add((path, index, so));
        }
        return list;
    }
}
