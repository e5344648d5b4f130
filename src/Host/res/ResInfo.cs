/// <summary>Where a resource was looked for and found.</summary>
public enum PathType
{
    Invalid = 0,
    InApp = 1,
    InData = 2,
}

/// <summary>One answer of the resource index: the file's path (or URL) at the tested place and whether it is there.</summary>
public sealed class ResInfo
{
    public ResInfo(string url, PathType pathType)
    {
        Url = url;
        PathType = pathType;
    }

    public string Url { get; }
    public PathType PathType { get; }

    public override string ToString() => $"{PathType} {Url}";
}
