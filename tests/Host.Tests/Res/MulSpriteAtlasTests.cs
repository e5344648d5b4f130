/*
 * Checks how sprites are found by name, first through a qel.MulSpriteAtlas that joins several
 * sheets, then in a single qel.SpriteAtlas. SheetOf builds the sheets in memory, so no host or
 * bundle is needed, and results are compared by reference to show which sheet they came from. The
 * two differ in how they follow changes: the joined atlas keeps the index of its first lookup,
 * while a single sheet notices sprites added later.
 */
using Qel.Engine;

namespace Qel.Host.Tests.Res;

/// <summary>Sprite lookups across several sheets.</summary>
public class MulSpriteAtlasTests
{
    static readonly Texture Sheet = Texture.Solid("sheet", 16, 16, Color.White);

    /// <summary>
    /// Each sprite is a 1 by 1 cell whose x is its place in the list, and both materials are named
    /// after the first sprite: SheetOf("btn", "frame") gives m_btn and c_btn. At least one name is
    /// needed, because names[0] is read.
    /// </summary>
    static qel.SpriteAtlas SheetOf(params string[] names) =>
        new(names.Select((n, i) => new Sprite(n, Sheet, new PixelRect(i, 0, 1, 1))), new Material("m_" + names[0], "unlit"), new Material("c_" + names[0], "unlit"));

    [Fact]
    public void NamesResolveToTheirSheetAndMaterialsAndUnknownNamesGiveNull()
    {
        var a = SheetOf("btn", "frame");
        var b = SheetOf("icon", "badge");
        var mul = new qel.MulSpriteAtlas { mAtlases = { a, b } };

        Assert.Same(a, mul.GetSpriteAtlas("frame"));
        Assert.Same(b, mul.GetSpriteAtlas("icon"));
        Assert.Same(b.mSprites[1], mul.GetSprite("badge"));
        Assert.Same(a.material, mul.GetMaterial("btn"));
        Assert.Same(b.clipMaterial, mul.GetClipMaterial("badge"));
        Assert.Null(mul.GetSpriteAtlas("nope"));
        Assert.Null(mul.GetSprite("nope"));
        Assert.Null(mul.GetMaterial("nope"));
        Assert.Null(mul.GetClipMaterial("nope"));
        Assert.Null(new qel.MulSpriteAtlas().GetSprite("btn"));
    }

    [Fact]
    public void ANameInSeveralSheetsBelongsToTheLastAndTheIndexIsBuiltOnce()
    {
        var s0 = SheetOf("shared", "a");
        var s1 = SheetOf("b");
        var s2 = SheetOf("c", "shared");
        var mul = new qel.MulSpriteAtlas { mAtlases = { s0, s1, s2 } };
        Assert.Same(s2, mul.GetSpriteAtlas("shared"));
        Assert.Same(s2.mSprites[1], mul.GetSprite("shared"));

        // A sheet added after the first lookup is not indexed.
        mul.mAtlases.Add(SheetOf("late"));
        Assert.Null(mul.GetSprite("late"));
    }

    [Fact]
    public void ASheetRebuildsItsOwnIndexWhenItsSpritesChangeAndHandsOutTheFirstMaterials()
    {
        var sheet = SheetOf("x");
        Assert.NotNull(sheet.GetSprite("x"));
        // Both are added after the index was used for x. With a name doubled inside one sheet the
        // later sprite wins, hence the rect at 7, 7 and not 5, 5.
        sheet.mSprites.Add(new Sprite("y", Sheet, new PixelRect(5, 5, 2, 2)));
        sheet.mSprites.Add(new Sprite("y", Sheet, new PixelRect(7, 7, 2, 2)));
        Assert.Equal(new PixelRect(7, 7, 2, 2), sheet.GetSprite("y")!.Rect);

        var first = sheet.GetMaterial();
        sheet.material = new Material("other", "unlit");
        Assert.Same(first, sheet.GetMaterial());
        Assert.Null(new qel.SpriteAtlas().GetSprite("x"));
        Assert.Null(new qel.SpriteAtlas().GetMaterial());
    }
}
