namespace Qel.Engine;

/// <summary>
/// GLSL source for the windowed backend. The source text holds a vertex and a fragment part, each started by a line
/// "@vertex" or "@fragment"; a missing vertex part means the backend's default vertex stage.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, string? vertexSource, string fragmentSource) : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string? VertexSource { get; private set; }
    public string FragmentSource { get; private set; }

    /// <summary>Throws <see cref="FormatException"/> when there is no fragment part.</summary>
    public static Shader Parse(string name, string text)
    {
        string? vertex = null, fragment = null;
        var current = new System.Text.StringBuilder();
        string? part = null;
        void Flush()
        {
            if (part == "vertex") vertex = current.ToString();
            else if (part == "fragment") fragment = current.ToString();
            current.Clear();
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t is "@vertex" or "@fragment")
            {
                Flush();
                part = t[1..];
                continue;
            }
            if (part is not null) current.Append(line).Append('\n');
            else if (t.Length > 0 && !t.StartsWith("//")) throw new FormatException($"shader '{name}': text before the first \"@vertex\" or \"@fragment\" line");
        }
        Flush();
        if (string.IsNullOrWhiteSpace(fragment)) throw new FormatException($"shader '{name}' has no \"@fragment\" part");
        return new Shader(name, vertex, fragment);
    }

    protected override void ReleaseData()
    {
        VertexSource = null;
        FragmentSource = "";
    }
}
