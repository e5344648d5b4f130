using System.Runtime.CompilerServices;
using Qel.Engine;

namespace qel;

/// <summary>
/// Process-unique positive identifiers of loaded assets (scene objects use their own). The identifier lives with
/// the asset: it does not keep the asset alive and is never reused.
/// </summary>
public static class AssetIds
{
    static readonly ConditionalWeakTable<object, object> _ids = new();
    static int _next = int.MaxValue / 2;

    public static int Of(object asset)
    {
        if (asset is EngineObject e) return e.InstanceId;
        return (int)_ids.GetValue(asset, static _ => Interlocked.Increment(ref _next));
    }
}
