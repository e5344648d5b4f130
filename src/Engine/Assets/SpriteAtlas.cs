using System.Buffers.Binary;
using System.Text.Json;

namespace Qel.Engine;

/// <summary>
/// One sheet texture and its named sprites (rectangles with borders for sliced drawing). Stored as a u32 length,
/// the sprite table as JSON ({"sprites": {"name": {"rect": [x, y, w, h], "border": [l, b, r, t], "pivot": [x, y]}}})
/// and the sheet's PNG or JPG bytes. Disposing the atlas frees the sheet and every sprite.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteAtlas(string name, Texture sheet, Dictionary<string, Sprite> sprites) : base(name)
    {
        Sheet = sheet;
        _sprites = sprites;
    }

    public Texture Sheet { get; }
    public int Count => _sprites.Count;

    /// <summary>Sprite names in table order.</summary>
    public IReadOnlyList<string> Names => _sprites.Keys.ToList();

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public static byte[] Encode(string spriteTableJson, byte[] sheetImage)
    {
        var json = System.Text.Encoding.UTF8.GetBytes(spriteTableJson);
        var data = new byte[4 + json.Length + sheetImage.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(data, (uint)json.Length);
        json.CopyTo(data, 4);
        sheetImage.CopyTo(data, 4 + json.Length);
        return data;
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> on a malformed atlas.</summary>
    internal static SpriteAtlas Decode(string name, byte[] data)
    {
        if (data.Length < 4) throw new FormatException("atlas data is too short");
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(data);
        if (jsonLength > data.Length - 4) throw new FormatException("atlas sprite table runs past the data");
        var sheet = ImageCodec.Decode(name, data[(4 + (int)jsonLength)..]);
        var sprites = ParseSprites(name, sheet, data.AsSpan(4, (int)jsonLength));
        return new SpriteAtlas(name, sheet, sprites);
    }

    /// <summary>Reads a sprite table against its sheet; also the packer's check of a source atlas.</summary>
    public static Dictionary<string, Sprite> ParseSprites(string atlasName, Texture sheet, ReadOnlySpan<byte> json)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json.ToArray());
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException($"atlas '{atlasName}' has no \"sprites\" object");
        foreach (var s in list.EnumerateObject())
        {
            var r = Ints(s.Value, "rect", 4, atlasName, s.Name) ?? throw new FormatException($"atlas '{atlasName}': sprite '{s.Name}' has no \"rect\"");
            var b = Ints(s.Value, "border", 4, atlasName, s.Name) ?? new int[4];
            System.Numerics.Vector2? pivot = null;
            if (s.Value.TryGetProperty("pivot", out var pv))
            {
                var f = Template.Floats(pv, 2);
                pivot = new System.Numerics.Vector2(f[0], f[1]);
            }
            try
            {
                sprites.Add(s.Name, new Sprite(s.Name, sheet, new PixelRect(r[0], r[1], r[2], r[3]), new SpriteBorder(b[0], b[1], b[2], b[3]), pivot));
            }
            catch (ArgumentException e)
            {
                throw new FormatException($"atlas '{atlasName}': {e.Message.Split(" (Parameter")[0]}");
            }
        }
        return sprites;
    }

    private static int[]? Ints(JsonElement e, string key, int n, string atlas, string sprite)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw new FormatException($"atlas '{atlas}': sprite '{sprite}' \"{key}\" must be {n} integers");
        return v.EnumerateArray().Select(x => x.GetInt32()).ToArray();
    }

    protected override void ReleaseData()
    {
        foreach (var s in _sprites.Values) s.Dispose();
        _sprites.Clear();
        Sheet.Dispose();
    }
}
