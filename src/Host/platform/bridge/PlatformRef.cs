namespace qel;

/// <summary>
/// A reference to an object that lives on the platform side (the application's activity, a package manager, a
/// launch request). The side that made it keeps the object alive until the reference is released with
/// <see cref="IPlatformSide.Release"/>; whoever obtained a reference releases it.
/// </summary>
public sealed class PlatformRef
{
    public PlatformRef(long id, string kind)
    {
        Id = id;
        Kind = kind;
    }

    /// <summary>Unique per platform side while the reference lives.</summary>
    public long Id { get; }

    /// <summary>What the object is, for logs ("activity", "packageManager", ...).</summary>
    public string Kind { get; }

    public override string ToString() => $"{Kind}#{Id}";
}
