namespace Qel.Engine;

/// <summary>
/// Every live shader by its name, and the built-in ones, which exist from the start and are never disposed:
/// "Qel/Unlit" (texture times colour), "Qel/Lit" (per-pixel diffuse light of the main directional light, ambient,
/// lightmap, light probe, shadows, fog), "Qel/Particle" (texture times vertex colour, alpha blended), "Qel/Blit" (a
/// plain copy, the pass of a blit without a material), "Qel/Sprite" (sprites: texture times vertex colour, as
/// particles), "Qel/SpriteClip" (the same, cut to the world rectangle <c>_ClipRect</c>: min x, min y, max x,
/// max y; an empty one cuts nothing). The newest shader registered under a name wins, so a bundle
/// can replace a built-in one while it is loaded. Any thread.
/// <para>The engine's uniforms, the same in every shader the backends run (a shader uses those it declares):
/// <c>mvp</c>, <c>matModel</c>, <c>matNormal</c> (matrices), <c>colDiffuse</c> (the material's "_Color"),
/// <c>texture0</c> ("_MainTex"), <c>texture1</c> (the renderer's lightmap), <c>texture2</c> (the shadow map);
/// <c>qel_LightDir</c> (the direction the main light shines in, world space), <c>qel_LightColor</c> (colour times
/// intensity, 0 without a light), <c>qel_Ambient</c>, <c>qel_AmbientSky</c>, <c>qel_AmbientGround</c>,
/// <c>qel_AmbientMode</c> (0 flat, 1 sky), <c>qel_Time</c> (seconds), <c>qel_LightmapST</c> (scale x, y, offset x, y of
/// the second UV set), <c>qel_UseLightmap</c>, <c>qel_ProbeAmbient</c>, <c>qel_UseProbe</c>, <c>qel_ShadowMatrix</c>
/// (world to shadow map, 0..1), <c>qel_ShadowOn</c>, <c>qel_ShadowTexel</c>, <c>qel_ShadowStrength</c>, <c>qel_ShadowSoft</c> (5x5 instead of 3x3 look-ups),
/// <c>qel_FogOn</c>, <c>qel_FogColor</c>, <c>qel_FogRange</c> (start, end), <c>qel_CameraPos</c>. Blits add
/// <c>qel_TexelSize</c> (1 / source width, 1 / source height, width, height). A material's own floats, colours and
/// vectors are set under their property names.</para>
/// </summary>
public static class ShaderLibrary
{
    public const string Unlit = "Qel/Unlit";
    public const string Lit = "Qel/Lit";
    public const string Particle = "Qel/Particle";
    public const string Blit = "Qel/Blit";
    public const string Sprite = "Qel/Sprite";
    public const string SpriteClip = "Qel/SpriteClip";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, List<Shader>> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    static ShaderLibrary()
    {
        foreach (var (name, text) in BuiltInShaderSources.All)
        {
            var shader = Shader.Parse(name, text);
            lock (s_lock) s_builtIn[name] = shader;
        }
    }

    /// <summary>Makes sure the built-in shaders exist (they are made on first use of the library).</summary>
    public static void EnsureBuiltIns() { lock (s_lock) _ = s_builtIn.Count; }

    public static Shader BuiltIn(string name)
    {
        lock (s_lock) return s_builtIn.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no built-in shader '{name}'");
    }

    public static bool IsBuiltIn(Shader s)
    {
        lock (s_lock) return s_builtIn.TryGetValue(s.ShaderName, out var b) && ReferenceEquals(b, s);
    }

    /// <summary>The live shader of that name (the newest registered), or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var list))
                for (int i = list.Count - 1; i >= 0; i--)
                    if (!list[i].IsDisposed) return list[i];
            return null;
        }
    }

    internal static void Register(Shader s)
    {
        lock (s_lock)
        {
            if (!s_byName.TryGetValue(s.ShaderName, out var list)) s_byName[s.ShaderName] = list = new List<Shader>();
            list.Add(s);
        }
    }

    internal static void Unregister(Shader s)
    {
        lock (s_lock)
            if (s_byName.TryGetValue(s.ShaderName, out var list))
            {
                list.Remove(s);
                if (list.Count == 0) s_byName.Remove(s.ShaderName);
            }
    }
}
