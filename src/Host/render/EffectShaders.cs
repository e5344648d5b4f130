using Qel.Engine;

namespace qel;

/// <summary>
/// The shaders of the blur effects, shipped inside the host ("NF/Mobile RapidBlurEffect", "NF/RatialBlur"). They
/// are made once per process and live as long as it, so <see cref="ShaderCache.LoadShader"/> finds them by name
/// through the engine's shader library; a game's shader bundle with a shader of the same name replaces them while
/// it is loaded.
/// </summary>
public static class EffectShaders
{
    public const string RapidBlur = "NF/Mobile RapidBlurEffect";
    public const string RadialBlur = "NF/RatialBlur";

    static readonly object s_lock = new();
    static Shader[]? s_all;

    /// <summary>Makes the shaders known (once); later calls do nothing.</summary>
    public static void EnsureLoaded()
    {
        lock (s_lock)
        {
            if (s_all is not null) return;
            s_all = [Load("RapidBlur"), Load("RadialBlur")];
        }
    }

    /// <summary>The shader of that name as <see cref="ShaderCache"/> hands it out, after making ours known.</summary>
    public static Shader? Find(string name)
    {
        EnsureLoaded();
        return ShaderCache.LoadShader(name) as Shader;
    }

    static Shader Load(string file)
    {
        var asm = typeof(EffectShaders).Assembly;
        using var s = asm.GetManifestResourceStream($"qel.render.{file}.shader")
            ?? throw new InvalidOperationException($"the host was built without its shader '{file}'");
        using var r = new StreamReader(s);
        return Shader.Parse(file, r.ReadToEnd());
    }
}
