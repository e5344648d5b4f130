using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>Registration routines of the resource system's script-facing classes.</summary>
public static partial class HostBindings
{
    /// <summary>Scripts name asset types by their engine class name.</summary>
    internal static Type ResType(string? name) => name switch
    {
        "Texture" or "Texture2D" => typeof(Texture),
        "Sprite" => typeof(Sprite),
        "Material" => typeof(Material),
        "AudioClip" => typeof(AudioClip),
        "TextAsset" => typeof(TextAsset),
        "AnimationClip" => typeof(AnimationClip),
        "Shader" => typeof(Shader),
        "Font" => typeof(Font),
        "SpriteAtlas" => typeof(SpriteAtlas),
        "GameObject" or "Template" or "TemplateAsset" => typeof(TemplateAsset),
        _ => typeof(object),
    };

    static partial void AddRes(LuaRegistrationList list)
    {
        list.Add(LuaClass.DefineStatic("qel.LoaderCacheConsts", typeof(LoaderCacheConsts), c => c
            .Constant("AUTO", LoaderCacheConsts.AUTO)
            .Constant("CACHE", LoaderCacheConsts.CACHE)
            .Constant("NOCACHE", LoaderCacheConsts.NOCACHE)
            .Constant("ALWAYS", LoaderCacheConsts.ALWAYS)
            .Constant("SCENE_BASE", LoaderCacheConsts.SCENE_BASE)
            .Constant("AUDIO", LoaderCacheConsts.AUDIO)
            .Constant("QUICK_GC", LoaderCacheConsts.QUICK_GC)
            .StaticProperty("LARGE_RAM_BOUND", () => LoaderCacheConsts.LARGE_RAM_BOUND, v => LoaderCacheConsts.LARGE_RAM_BOUND = v)));

        list.Add(LuaClass.Define<ResourceLoader>("qel.ResourceLoader", c => c
            .Method("test", x => x.test())
            .Method("Run", x => x.Run())
            .Method("Reset", x => x.Reset())
            .Method("ForceGC", x => x.ForceGC())
            .Method("ReleaseLodersByType", (ResourceLoader x, int t) => x.ReleaseLodersByType(t))
            .Method("GetLoaderByInstanceID", (ResourceLoader x, int id) => x.GetLoaderByInstanceID(id))
            .Method("Load", (ResourceLoader x, string p, string? t, SceneObject? go, int ct) => x.Load(p, ResType(t), go, ct))
            .Method("LoadAsync", (ResourceLoader x, string p, string? t, Action<object?>? cb, SceneObject? go, int ct) =>
                x.LoadAsync(p, ResType(t), cb is null ? null : o => cb(o), go, ct))
            .Method("LoadAssetBundle", (ResourceLoader x, string p, SceneObject? go, int ct) => x.LoadAssetBundle(p, go, ct))
            .Method("CreateTexture2D", (ResourceLoader x, string p) => x.CreateTexture2D(p))
            .StaticProperty("Instance", () => ResourceLoader.Instance)
            .Equality()));

        list.Add(LuaClass.DefineStatic("ResManager", typeof(ResManager), c => AddResManagerDownloads(c)
            .Static("IsLocalAsset", (string? p) => ResManager.IsLocalAsset(p))
            .Static("IsLocalRes", (string? p) => ResManager.IsLocalRes(p))
            .Static("IsLocalRes2", (string? p) => ResManager.IsLocalRes2(p))
            .Static("ForceGCCollect", () => ResManager.ForceGCCollect())
            .Static("DisposeUnusedLoaders", () => ResManager.DisposeUnusedLoaders())
            .Static("PreloadShaders", () => ResManager.PreloadShaders())
            .Static("ReleasePreloadABs", () => ResManager.ReleasePreloadABs())));
    }
}
