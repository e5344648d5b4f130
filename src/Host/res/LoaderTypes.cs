/// <summary>The pool that lists a loader: completed and shared, or not yet successful in one mode.</summary>
public enum Pool
{
    Cache = 0,
    Sync = 1,
    Async = 2,
}

public enum LoaderMode
{
    Sync = 0,
    Async = 1,
}

/// <summary>A loader that another loader acquired and gives back when it is disposed (only if it succeeded).</summary>
public sealed class Dependency
{
    public Dependency(Type type, string url, Type type2, bool isSuccess)
    {
        Type = type;
        Url = url;
        Type2 = type2;
        IsSuccess = isSuccess;
    }

    /// <summary>Class of the acquired loader.</summary>
    public Type Type { get; set; }
    public string Url { get; set; }

    /// <summary>Resource type of the acquired loader.</summary>
    public Type Type2 { get; set; }
    public bool IsSuccess { get; set; }
}

/// <summary>Identity of a loader inside one pool.</summary>
internal readonly record struct LoaderKey(Type LoaderClass, Type ResType, string Url);
