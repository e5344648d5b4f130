/*
 * Checks the bundle file format from writing to loading. Most tests write a bundle into a
 * temporary folder with Samples.WriteEveryKind or BundleWriter, then read it through AssetBundle,
 * which logs a fault and gives null, or through BundleFile, which throws BundleFormatException.
 * The damage tests start from the bytes of a good file and change them, so each failure comes from
 * one known change. Tests that open an AssetBundle unload it in a finally block, because loaded
 * bundles are listed in a static register that other tests can see.
 */
using System.Buffers.Binary;
using Qel.Engine;

namespace Qel.Engine.Tests.Bundles;

public class BundleFormatTests
{
    [Fact]
    public void Every_kind_comes_back_with_its_content()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        var b = AssetBundle.Open(path)!;
        try
        {
            // The exact list also pins the order of the entries. "blur" stands twice because a
            // material and a shader share that name; the type argument of LoadAsset tells them
            // apart below.
            Assert.Equal(new[] { "hero", "common", "blur", "blur", "click", "notes", "sans", "panel", "bounce" }, b.GetAllAssetNames());

            var tex = b.LoadAsset<Texture>("hero")!;
            Assert.Equal((16, 8), (tex.Width, tex.Height));
            // Decoding the same sample image directly gives the expected pixels, so the test
            // compares two decodes and needs no stored pixel data.
            Assert.Equal(ImageCodec.Decode("x", Samples.Png(16, 8)).Pixels, tex.Pixels);

            var atlas = b.LoadAsset<SpriteAtlas>("common")!;
            Assert.Equal(new[] { "btn", "icon" }, atlas.Names);
            Assert.Equal(new PixelRect(8, 0, 8, 8), atlas.GetSprite("icon")!.Rect);
            Assert.Equal(new SpriteBorder(2, 2, 2, 2), atlas.GetSprite("btn")!.Border);
            // Same, not Equal: the sprites must point at the atlas's one sheet object and not at a
            // copy of it.
            Assert.Same(atlas.Sheet, atlas.GetSprite("btn")!.Texture);

            var mat = b.LoadAsset<Material>("blur")!;
            Assert.Equal(("Qel/Blur", 3000, 2.5f), (mat.Shader, mat.RenderQueue, mat.Floats["_Radius"]));
            Assert.Equal(new Color(255, 0x88, 0), mat.Colors["_Tint"]);
            Assert.Equal(new AssetReference("ui.bytes", "hero", "Texture", "_MainTex"), mat.Textures["_MainTex"]);

            var shader = b.LoadAsset<Shader>("blur")!;
            Assert.Contains("gl_Position", shader.VertexSource);
            Assert.Contains("gl_FragColor", shader.FragmentSource);

            var clip = b.LoadAsset<AudioClip>("click")!;
            Assert.Equal((1, 8000, AudioFormat.Wav, 800), (clip.Channels, clip.Frequency, clip.Format, clip.Samples));
            // 800 samples at 8000 per second give 0.1 seconds, compared to six decimals.
            Assert.Equal(0.1, clip.LengthSeconds, 6);

            Assert.StartsWith("hello bundle hello", b.LoadAsset<TextAsset>("notes")!.Text);
            Assert.Equal(Samples.Font(), b.LoadAsset<Font>("sans")!.Data);

            var tpl = b.LoadAsset<TemplateAsset>("panel")!;
            Assert.Equal("panel", tpl.Template.Path);
            Assert.Equal("hero", Assert.Single(tpl.References).Asset);

            var anim = b.LoadAsset<AnimationClip>("bounce")!;
            Assert.True(anim.Loop);
            Assert.Equal(5f, anim.Curves[0].Evaluate(0.5f));
            Assert.Equal("OnHit", anim.Events[0].Function);
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Compressible_blocks_are_lz4_and_images_stay_raw()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        var b = AssetBundle.Open(path)!;
        try
        {
            // Opens the file a second time while the AssetBundle still holds it, so this also
            // fails if an open bundle locks out other readers. Only the lower-level BundleFile is
            // used here to see how each entry is stored.
            var file = BundleFile.Open(path);
            using (file)
            {
                Assert.True(file.Entries.Single(e => e.Name == "notes").Compressed);
                Assert.False(file.Entries.Single(e => e.Name == "hero").Compressed);
            }
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Equal_input_gives_equal_files()
    {
        using var dir = new TempDir();
        var a = File.ReadAllBytes(Samples.WriteEveryKind(dir.File("a.bytes")));
        var b = File.ReadAllBytes(Samples.WriteEveryKind(dir.File("b.bytes")));
        // Compares whole files, so anything that varies between runs, such as a time or an
        // unstable entry order, would fail here.
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Each row holds a label, a change to the good bytes and a part of the expected message. The
    /// header takes 24 bytes, so 10 bytes cut into it, 40 leave only 16 bytes of the table, and
    /// byte 30 lies inside the table, where the check value catches it. The two offset rows repair
    /// that check value through PatchFirstOffset; otherwise they would stop at "asset table is
    /// corrupt" and never reach the range check. Rows that write into the array clone it first.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "truncated inside the header", f => f[..10], "shorter than the 24-byte header" },
        { "truncated inside the table", f => f[..40], "truncated: the asset table needs" },
        { "truncated inside the data", f => f[..(f.Length - 5)], "points past the end of the file" },
        { "empty file", f => Array.Empty<byte>(), "truncated" },
        { "wrong magic number", f => { var c = (byte[])f.Clone(); c[0] = (byte)'Z'; return c; }, "not a bundle (magic number" },
        { "foreign file", f => "PK\u0003\u0004 this is a zip, honest and long enough"u8.ToArray(), "not a bundle" },
        { "newer format version", f => { var c = (byte[])f.Clone(); c[4] = 9; return c; }, "format version 9 is not supported" },
        { "table bytes damaged", f => { var c = (byte[])f.Clone(); c[30] ^= 0x40; return c; }, "asset table is corrupt" },
        { "table pointing past the end", f => PatchFirstOffset(f, (ulong)f.Length + 100), "points past the end of the file" },
        { "table pointing into the header", f => PatchFirstOffset(f, 3), "points past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_are_refused_naming_file_and_fault(string why, Func<byte[], byte[]> damage, string expected)
    {
        using var dir = new TempDir();
        var good = File.ReadAllBytes(Samples.WriteEveryKind(dir.File("good.bytes")));
        var path = dir.File("bad.bytes");
        File.WriteAllBytes(path, damage(good));

        // The lower level throws, and its message must name both the file and the fault.
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Open(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);

        // The same file now goes through the upper level, which must turn the exception into null
        // and a logged error.
        using var log = new ErrorLog();
        Assert.Null(AssetBundle.Open(path));
        Assert.True(log.Any(path) && log.Any(expected), why);
        // A refused bundle must leave no entry behind in the list of loaded ones.
        Assert.DoesNotContain(AssetBundle.GetAllLoaded(), b => b.Path == path);
    }

    [Fact]
    public void A_damaged_block_gives_no_asset_and_an_error_while_the_others_still_load()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        var bytes = File.ReadAllBytes(path);
        using (var f = BundleFile.Open(path))
        {
            var hero = f.Entries.Single(e => e.Name == "hero");
            // Flips all bits of one byte in the middle of the stored image. The header and table
            // stay intact, so opening still succeeds and the damage shows only when this asset is
            // loaded.
            bytes[hero.Offset + hero.StoredSize / 2] ^= 0xFF;
        }
        var bad = dir.File("bad.bytes");
        File.WriteAllBytes(bad, bytes);

        using var log = new ErrorLog();
        var b = AssetBundle.Open(bad)!;
        try
        {
            Assert.Null(b.LoadAsset<Texture>("hero"));
            Assert.True(log.Any($"bundle '{bad}' is refused: asset 'hero' is corrupt"));
            // Loaded after the failure on purpose: one bad block must not make the rest of the
            // bundle unusable.
            Assert.NotNull(b.LoadAsset<AudioClip>("click"));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void A_block_that_checks_but_does_not_decode_is_refused_not_half_made()
    {
        using var dir = new TempDir();
        var path = dir.File("x.bytes");
        // The writer packs these bytes as they are, with a matching check value, so the block
        // passes the integrity check and the failure comes from the image decoder.
        File.WriteAllBytes(path, new BundleWriter().Add("broken", AssetKind.Texture, "not an image at all"u8.ToArray()).ToArray());
        using var log = new ErrorLog();
        var b = AssetBundle.Open(path)!;
        try
        {
            Assert.Null(b.LoadAsset<Texture>("broken"));
            Assert.True(log.Any("asset 'broken' (Texture) cannot be decoded"));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Missing_file_is_refused()
    {
        using var dir = new TempDir();
        // TryOpen hands the reason back as text, which is compared whole, while Open reports it to
        // the log.
        Assert.False(AssetBundle.TryOpen(dir.File("none.bytes"), out var b, out var error));
        Assert.Null(b);
        Assert.Equal($"bundle '{dir.File("none.bytes")}' is refused: no such file", error);
    }

    /// <summary>Rewrites the first entry's offset and fixes the table's check value, so only the offset is wrong.</summary>
    private static byte[] PatchFirstOffset(byte[] f, ulong offset)
    {
        var c = (byte[])f.Clone();
        // The table starts at byte 24 with the first entry: a two-byte name length, the name, two
        // more bytes, then the eight-byte offset. With a four-byte name the offset stands at 24 +
        // 2 + 4 + 2 = 32.
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(c.AsSpan(24));
        BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(24 + 2 + nameLen + 2), offset);
        // The header keeps the table's length at byte 12 and its check value at byte 16. The value
        // covers the table alone, so it must be computed after the new offset is written.
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(c.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(16), Crc32.Compute(c.AsSpan(24, tableLength)));
        return c;
    }
}
