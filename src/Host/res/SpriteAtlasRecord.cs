using Qel.Engine;

// In the host's namespace rather than the global one: a global type of this name would take the place of the
// engine's atlas asset in every assembly that imports the engine's namespace.
namespace qel;

/// <summary>
/// One sprite sheet of a <see cref="MulSpriteAtlas"/>: its sprites and the materials sprite renderers draw them with.
/// Not the bundle's atlas asset (<see cref="Qel.Engine.SpriteAtlas"/>); a sheet can be made from one of those.
/// </summary>
[Serializable]
public class SpriteAtlas
{
    public Material? material;
    public Material? clipMaterial;
    public List<Sprite> mSprites = new();
    Material? _material;
    Material? _clipMaterial;
    readonly Dictionary<string, int> mSpriteIndices = new(StringComparer.Ordinal);

    public SpriteAtlas() { }

    public SpriteAtlas(IEnumerable<Sprite> sprites, Material? material = null, Material? clipMaterial = null)
    {
        mSprites.AddRange(sprites);
        this.material = material;
        this.clipMaterial = clipMaterial;
    }

    /// <summary>A sheet holding every sprite of a bundle atlas, in its table order.</summary>
    public static SpriteAtlas FromBundle(Qel.Engine.SpriteAtlas atlas, Material? material = null, Material? clipMaterial = null) =>
        new(atlas.Names.Select(n => atlas.GetSprite(n)!), material, clipMaterial);

    public Sprite? GetSprite(string name)
    {
        if (mSprites.Count == 0) return null;
        if (mSpriteIndices.Count != mSprites.Count) RebuildIndex();
        return mSpriteIndices.TryGetValue(name, out var i) ? mSprites[i] : null;
    }

    public Material? GetMaterial()
    {
        if (_material is null && material is not null) _material = material;
        return _material;
    }

    public Material? GetClipMaterial()
    {
        if (_clipMaterial is null && clipMaterial is not null) _clipMaterial = clipMaterial;
        return _clipMaterial;
    }

    /// <summary>
    /// Adds this sheet's sprite names to a multi-sheet index as sheet <paramref name="index"/>. A sheet whose own
    /// index is already complete is taken as indexed before and left out.
    /// </summary>
    public void Init(Dictionary<string, int> indices, int index)
    {
        if (mSprites.Count == 0 || mSpriteIndices.Count == mSprites.Count) return;
        RebuildIndex();
        foreach (var name in mSpriteIndices.Keys) indices[name] = index;
    }

    void RebuildIndex()
    {
        mSpriteIndices.Clear();
        // A later sprite of the same name wins, as in the multi-sheet index.
        for (int i = 0; i < mSprites.Count; i++) mSpriteIndices[mSprites[i].Name] = i;
    }
}

/// <summary>A sprite lookup over several sheets for sprite renderers: which sheet holds a name, and its materials.</summary>
public class MulSpriteAtlas : Component
{
    public List<SpriteAtlas> mAtlases = new();
    readonly Dictionary<string, int> mAtlasIndices = new(StringComparer.Ordinal);

    /// <summary>The sheet holding the sprite called name; the index is built on first use and not rebuilt.</summary>
    public SpriteAtlas? GetSpriteAtlas(string name)
    {
        if (mAtlases.Count == 0) return null;
        if (mAtlasIndices.Count == 0)
            for (int i = 0; i < mAtlases.Count; i++) mAtlases[i].Init(mAtlasIndices, i);
        return mAtlasIndices.TryGetValue(name, out var i2) ? mAtlases[i2] : null;
    }

    public Sprite? GetSprite(string name) => GetSpriteAtlas(name)?.GetSprite(name);
    public Material? GetMaterial(string name) => GetSpriteAtlas(name)?.GetMaterial();
    public Material? GetClipMaterial(string name) => GetSpriteAtlas(name)?.GetClipMaterial();
}
