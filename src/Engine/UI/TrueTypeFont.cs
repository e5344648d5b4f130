using Raylib_cs;

namespace Qel.Engine.UI;

/// <summary>
/// A font from TTF/OTF/TTC files rendered at one pixel size, with fall-back faces (e.g. Latin, then Arabic, then
/// CJK): each code point comes from the first face that has it. Glyphs are rendered when first needed and packed into
/// one texture (white with coverage in alpha), so every label of the font batches together. The rendering runs on
/// the CPU, so it works headless too; tests use <see cref="LabelFont.Fixed"/> to stay independent of font files.
/// Faces differ in how tall their line box is against their letters (an Arabic face leaves room for stacked marks
/// above and below), so each fall-back face is rendered at the size that gives it the first face's em, on the
/// first face's baseline: otherwise its letters come out smaller than the Latin ones beside them.
/// </summary>
public sealed class TrueTypeFont : LabelFont, IDisposable
{
    private const int AtlasWidth = 1024;
    private const int Padding = 1;

    private readonly int _pixelSize;
    private readonly string[] _paths;
    private readonly byte[]?[] _faces;
    private readonly (int Size, float Shift)?[] _fit;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private readonly Dictionary<int, (int W, int H, byte[] Alpha)> _bitmaps = new();
    private readonly HashSet<int> _missing = new();
    private Texture? _texture;

    // Every glyph again, by pages of 256 code points: labels look each character up at least twice a layout (ready?
    // then its metrics), and an array index is several times cheaper than the dictionary. Rebuilt with the atlas.
    private readonly GlyphSlot[]?[] _pages = new GlyphSlot[]?[(0x10FFFF >> 8) + 1];

    private readonly struct GlyphSlot(GlyphMetrics metrics)
    {
        public readonly GlyphMetrics Metrics = metrics;
        public readonly bool Ready = true;
    }

    public TrueTypeFont(string name, int pixelSize, params string[] facePaths) : base(name)
    {
        if (facePaths.Length == 0) throw new ArgumentException("at least one font file is needed", nameof(facePaths));
        _pixelSize = Math.Max(4, pixelSize);
        _paths = facePaths;
        _faces = new byte[facePaths.Length][];
        _fit = new (int, float)?[facePaths.Length];
        foreach (var p in facePaths)
            if (!File.Exists(p)) throw new FileNotFoundException($"font file not found: {p}", p);
        Prepare(Enumerable.Range(32, 95)); // printable ASCII up front
    }

    /// <summary>
    /// A font whose first face is a font file already in memory (a font asset from a bundle), then the fall-back
    /// files for what it lacks.
    /// </summary>
    public TrueTypeFont(string name, int pixelSize, byte[] firstFace, params string[] fallbackPaths) : base(name)
    {
        _pixelSize = Math.Max(4, pixelSize);
        _paths = new[] { "(memory) " + name }.Concat(fallbackPaths).ToArray();
        _faces = new byte[_paths.Length][];
        _fit = new (int, float)?[_paths.Length];
        _faces[0] = FirstFace(firstFace);
        foreach (var p in fallbackPaths)
            if (!File.Exists(p)) throw new FileNotFoundException($"font file not found: {p}", p);
        Prepare(Enumerable.Range(32, 95));
    }

    public override float NativeSize => _pixelSize;
    public override float LineHeight => _pixelSize;
    public override Texture? Texture => _texture;

    public IReadOnlyList<string> FacePaths => _paths;

    /// <summary>Code points asked for that no face has.</summary>
    public IReadOnlyCollection<int> Missing => _missing;

    public override bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if ((uint)codepoint <= 0x10FFFF && _pages[codepoint >> 8] is { } page && page[codepoint & 0xFF] is { Ready: true } slot)
        {
            glyph = slot.Metrics;
            return true;
        }
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (_missing.Contains(codepoint)) return false;
        Prepare(new[] { codepoint });
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    public override void Prepare(IEnumerable<int> codepoints)
    {
        // Labels lay out often and almost always with glyphs already made: find that out without allocating.
        List<int>? wanted = null;
        if (codepoints is IReadOnlyList<int> list)
            for (int i = 0; i < list.Count; i++) Want(list[i]);
        else
            foreach (var cp in codepoints) Want(cp);
        if (wanted is null) return;
        for (int f = 0; f < _faces.Length && wanted.Count > 0; f++) wanted = RenderFrom(f, wanted);
        foreach (var cp in wanted) _missing.Add(cp);
        Repack();

        void Want(int cp)
        {
            if (cp >= 32 && !IsReady(cp) && !_glyphs.ContainsKey(cp) && !_missing.Contains(cp) && !(wanted?.Contains(cp) ?? false)) (wanted ??= new List<int>()).Add(cp);
        }
    }

    /// <summary>Renders the code points face <paramref name="f"/> has; returns the ones it does not have.</summary>
    private unsafe List<int> RenderFrom(int f, List<int> wanted)
    {
        var data = Face(f);
        var (size, shift) = Fit(f);
        var left = new List<int>();
        var cps = wanted.ToArray();
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* c = cps)
            infos = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (infos == null) return wanted;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = infos[i];
                var img = g.Image;
                bool hasImage = img.Data != null && img.Width > 0 && img.Height > 0;
                // A face without the glyph gives neither an advance nor an image.
                if (g.AdvanceX <= 0 && !hasImage) { left.Add(cps[i]); continue; }
                var alpha = new byte[hasImage ? img.Width * img.Height : 0];
                if (hasImage) new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                bool blank = cps[i] == ' ' || !hasImage || alpha.All(static a => a == 0);
                _bitmaps[cps[i]] = blank ? (0, 0, Array.Empty<byte>()) : (img.Width, img.Height, alpha);
                _glyphs[cps[i]] = new GlyphMetrics(g.AdvanceX, g.OffsetX, g.OffsetY + shift, blank ? 0 : img.Width, blank ? 0 : img.Height);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        return left;
    }

    private byte[] Face(int f) => _faces[f] ??= FirstFace(File.ReadAllBytes(_paths[f]));

    /// <summary>
    /// The pixel size face <paramref name="f"/> is rendered at and how far its glyphs move down to sit on the first
    /// face's baseline. The renderer sizes a face by its line box (ascender to descender); the em is what letters
    /// are drawn to, so each face gets the size at which its em matches the first face's.
    /// </summary>
    private (int Size, float Shift) Fit(int f)
    {
        if (_fit[f] is { } known) return known;
        var fit = (_pixelSize, 0f);
        if (f > 0 && VerticalMetrics(Face(0)) is { } first && VerticalMetrics(Face(f)) is { } mine)
        {
            float lineBox0 = (first.Ascent - first.Descent) / (float)first.UnitsPerEm;
            float lineBoxF = (mine.Ascent - mine.Descent) / (float)mine.UnitsPerEm;
            int size = Math.Max(4, (int)MathF.Round(_pixelSize * lineBoxF / lineBox0));
            float baseline0 = first.Ascent * _pixelSize / (float)(first.Ascent - first.Descent);
            float baselineF = mine.Ascent * size / (float)(mine.Ascent - mine.Descent);
            fit = (size, MathF.Round(baseline0 - baselineF));
        }
        _fit[f] = fit;
        return fit;
    }

    /// <summary>Units per em, ascender and descender from a face's "head" and "hhea" tables; null when unreadable.</summary>
    internal static (int UnitsPerEm, int Ascent, int Descent)? VerticalMetrics(byte[] face)
    {
        static int U16(byte[] d, int i) => (d[i] << 8) | d[i + 1];
        static int U32(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
        if (face.Length < 12) return null;
        int tables = U16(face, 4), head = -1, hhea = -1;
        for (int t = 0; t < tables && 12 + 16 * t + 16 <= face.Length; t++)
        {
            int at = 12 + 16 * t;
            int offset = U32(face, at + 8);
            if (face[at] == 'h' && face[at + 1] == 'e' && face[at + 2] == 'a' && face[at + 3] == 'd') head = offset;
            if (face[at] == 'h' && face[at + 1] == 'h' && face[at + 2] == 'e' && face[at + 3] == 'a') hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > face.Length || hhea + 8 > face.Length) return null;
        int upm = U16(face, head + 18);
        int ascent = (short)U16(face, hhea + 4), descent = (short)U16(face, hhea + 6);
        if (upm <= 0 || ascent - descent <= 0) return null;
        return (upm, ascent, descent);
    }

    /// <summary>
    /// A font collection (TTC) as a single font: the renderer reads a font's table directory at the start of the
    /// data, so the first font's directory is copied there. Its table offsets count from the start of the file, which
    /// stays as it is; only the collection header and directories (before any table data) are overwritten.
    /// </summary>
    internal static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        static int U32(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
        static int U16(byte[] d, int i) => (d[i] << 8) | d[i + 1];
        int dir = U32(data, 12);
        if (dir < 0 || dir + 12 > data.Length) return data;
        int tables = U16(data, dir + 4);
        int size = 12 + 16 * tables;
        if (dir + size > data.Length) return data;
        for (int t = 0; t < tables; t++)
            if (U32(data, dir + 12 + 16 * t + 8) < size) return data; // table data where the directory would go
        var copy = (byte[])data.Clone();
        Array.Copy(data, dir, copy, 0, size);
        return copy;
    }

    /// <summary>Packs every bitmap into a new texture (rows of glyphs, tallest first) and updates the UVs.</summary>
    private void Repack()
    {
        var order = _bitmaps.Where(static b => b.Value.W > 0).OrderByDescending(static b => b.Value.H).ThenBy(static b => b.Key).ToList();
        int x = Padding, y = Padding, rowH = 0;
        var places = new Dictionary<int, (int X, int Y)>();
        foreach (var (cp, bmp) in order)
        {
            if (x + bmp.W + Padding > AtlasWidth) { x = Padding; y += rowH + Padding; rowH = 0; }
            places[cp] = (x, y);
            x += bmp.W + Padding;
            rowH = Math.Max(rowH, bmp.H);
        }
        int height = 16;
        while (height < y + rowH + Padding) height *= 2;
        var px = new byte[AtlasWidth * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        foreach (var (cp, (gx, gy)) in places)
        {
            var bmp = _bitmaps[cp];
            for (int row = 0; row < bmp.H; row++)
                for (int col = 0; col < bmp.W; col++)
                    px[((gy + row) * AtlasWidth + gx + col) * 4 + 3] = bmp.Alpha[row * bmp.W + col];
            var m = _glyphs[cp];
            _glyphs[cp] = m with
            {
                U0 = gx / (float)AtlasWidth, V0 = gy / (float)height,
                U1 = (gx + bmp.W) / (float)AtlasWidth, V1 = (gy + bmp.H) / (float)height,
            };
        }
        var old = _texture;
        _texture = new Texture($"font:{Name}@{_pixelSize}", AtlasWidth, height, px);
        old?.Dispose();
        Version++;
        foreach (var (cp, m) in _glyphs)
        {
            if ((uint)cp > 0x10FFFF) continue;
            (_pages[cp >> 8] ??= new GlyphSlot[256])[cp & 0xFF] = new GlyphSlot(m);
        }
    }

    private bool IsReady(int cp) => (uint)cp <= 0x10FFFF && _pages[cp >> 8] is { } page && page[cp & 0xFF].Ready;

    public void Dispose() => _texture?.Dispose();
}
