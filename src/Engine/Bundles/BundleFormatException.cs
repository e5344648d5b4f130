namespace Qel.Engine;

/// <summary>A bundle file that cannot be used: foreign, truncated or corrupt. The message names the file.</summary>
public sealed class BundleFormatException : IOException
{
    public BundleFormatException(string path, string problem, Exception? inner = null)
        : base($"bundle '{path}' is refused: {problem}", inner)
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
