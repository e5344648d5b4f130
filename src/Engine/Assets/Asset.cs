namespace Qel.Engine;

/// <summary>
/// Base of the asset types that bundles hand out (textures are older and stand on their own). Disposing an asset
/// drops its data, so the memory goes as soon as nobody else holds the object; <see cref="IsDisposed"/> tells
/// holders that it is gone.
/// </summary>
public abstract class Asset : IDisposable
{
    protected Asset(string name) => Name = name;

    public string Name { get; }
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ReleaseData();
    }

    /// <summary>Drops the asset's data; called once, by <see cref="Dispose"/>.</summary>
    protected virtual void ReleaseData() { }
}

/// <summary>
/// A reference from one asset to another by bundle url and asset name (a template's texture, a material's
/// texture). <paramref name="Where"/> says where in the referring asset it sits (a JSON path or a property name).
/// </summary>
public sealed record AssetReference(string Bundle, string Asset, string Type, string Where);
