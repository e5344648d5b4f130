namespace Qel.Engine;

/// <summary>One pass of a shader: its GLSL stages (a missing vertex stage means the backend's default one).</summary>
public sealed record ShaderPass(string Name, string? VertexSource, string FragmentSource);

/// <summary>
/// GLSL 330 source for the windowed backend. The text holds one or more passes; a pass is a vertex and a fragment
/// part, each started by a line "@vertex" or "@fragment". A line "@pass NAME" starts a further pass (the first pass
/// needs none), and an optional first line "@name Some/Name" gives the name materials use to find the shader (the
/// asset name otherwise). Lines before the first part that are empty or "//" comments are allowed.
/// <para>A shader that is alive is findable by its name through <see cref="ShaderLibrary.Find"/>.</para>
/// </summary>
public sealed class Shader : Asset
{
    private readonly List<ShaderPass> _passes;

    public Shader(string name, string? vertexSource, string fragmentSource)
        : this(name, name, new[] { new ShaderPass("Main", vertexSource, fragmentSource) }) { }

    public Shader(string assetName, string shaderName, IReadOnlyList<ShaderPass> passes) : base(assetName)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader '{shaderName}' has no pass");
        ShaderName = shaderName;
        _passes = passes.ToList();
        ShaderLibrary.Register(this);
    }

    /// <summary>The name materials refer to ("Qel/Lit", "NF/Mobile RapidBlurEffect").</summary>
    public string ShaderName { get; }

    public IReadOnlyList<ShaderPass> Passes => _passes;
    public int PassCount => _passes.Count;

    /// <summary>The first pass's stages.</summary>
    public string? VertexSource => _passes.Count > 0 ? _passes[0].VertexSource : null;
    public string FragmentSource => _passes.Count > 0 ? _passes[0].FragmentSource : "";

    /// <summary>The pass by index; a missing pass is an error that names the shader and the pass.</summary>
    public ShaderPass GetPass(int index)
    {
        if (index < 0 || index >= _passes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"shader '{ShaderName}' has no pass {index} (it has {_passes.Count})");
        return _passes[index];
    }

    /// <summary>Throws <see cref="FormatException"/> when a pass has no fragment part or text stands outside the parts.</summary>
    public static Shader Parse(string name, string text)
    {
        string shaderName = name;
        var passes = new List<ShaderPass>();
        string passName = "Main";
        string? vertex = null, fragment = null, part = null;
        var current = new System.Text.StringBuilder();
        bool any = false;
        void Flush()
        {
            if (part == "vertex") vertex = current.ToString();
            else if (part == "fragment") fragment = current.ToString();
            current.Clear();
            part = null;
        }
        void EndPass()
        {
            Flush();
            if (string.IsNullOrWhiteSpace(fragment)) throw new FormatException($"shader '{shaderName}' pass '{passName}' has no \"@fragment\" part");
            passes.Add(new ShaderPass(passName, vertex, fragment!));
            vertex = fragment = null;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t.StartsWith("@name ", StringComparison.Ordinal) && !any && part is null)
            {
                shaderName = t[6..].Trim();
                continue;
            }
            if (t.StartsWith("@pass", StringComparison.Ordinal) && (t.Length == 5 || t[5] == ' '))
            {
                if (any) EndPass();
                passName = t.Length > 5 ? t[6..].Trim() : $"Pass{passes.Count}";
                continue;
            }
            if (t is "@vertex" or "@fragment")
            {
                Flush();
                part = t[1..];
                any = true;
                continue;
            }
            if (part is not null) current.Append(line).Append('\n');
            else if (t.Length > 0 && !t.StartsWith("//")) throw new FormatException($"shader '{shaderName}': text outside a \"@vertex\" or \"@fragment\" part");
        }
        if (!any) throw new FormatException($"shader '{shaderName}' has no \"@fragment\" part");
        EndPass();
        return new Shader(name, shaderName, passes);
    }

    /// <summary>Backend hook that frees the GPU programs compiled from this shader when it is disposed.</summary>
    internal Action<Shader>? Released { get; set; }

    protected override void ReleaseData()
    {
        ShaderLibrary.Unregister(this);
        Released?.Invoke(this);
        Released = null;
        _passes.Clear();
    }
}
