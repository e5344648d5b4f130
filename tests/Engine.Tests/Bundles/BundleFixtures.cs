/*
 * Supplies what the bundle and audio tests share: temporary folders, a collector for logged
 * errors, sample assets and a helper that steps the engine until an operation is done. The samples
 * are built in code, apart from a system font when one is found, and WriteEveryKind packs one of
 * each kind into a single file. Other tests assert on exact values from here, such as sizes,
 * names, entry order and counts, so a change to a sample can break tests elsewhere.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Qel.Engine;

namespace Qel.Engine.Tests.Bundles;

/// <summary>A fresh temporary folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("qel-bundles-").FullName;
    public string Path { get; }
    /// <summary>
    /// Only joins the path; nothing is created. System.IO.Path is written out because the property
    /// above hides the class name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Clean-up is best effort: a file still held open or protected must not fail a test that
        // has otherwise passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects engine errors logged on any thread while it lives.</summary>
public sealed class ErrorLog : IDisposable
{
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added.
    /// </summary>
    private readonly LogHook _hook;
    public ErrorLog()
    {
        // Messages can arrive from worker threads, so the list is touched only under its lock.
        _hook = (m, _, level) => { if (level >= LogLevel.Error) lock (_errors) _errors.Add(m); };
        EngineLog.AddHook(_hook);
    }
    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while more errors arrive.
    /// </summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToList(); } }
    public bool Any(string part) => Errors.Any(e => e.Contains(part, StringComparison.Ordinal));
    public void Dispose() => EngineLog.RemoveHook(_hook);
}

/// <summary>Real sample data of every asset kind, made in code.</summary>
public static class Samples
{
    public static byte[] Png(int w, int h, byte r = 200, byte g = 40, byte b = 40)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // The pattern varies from pixel to pixel, so the image is not one flat colour. With
            // the defaults, red runs from 200 to 207 as its low three bits change, and blue from
            // 40 to 52; alpha is always opaque.
            px[i * 4] = (byte)(r ^ (i & 7)); px[i * 4 + 1] = g; px[i * 4 + 2] = (byte)(b + i % 13); px[i * 4 + 3] = 255;
        }
        return ImageCodec.EncodePng(w, h, px);
    }

    /// <summary>A 16-bit mono PCM tone.</summary>
    public static byte[] Wav(int samples = 800, int rate = 8000)
    {
        var data = new byte[samples * 2];
        // A 440 Hz sine at 8000 out of 32767, about a quarter of full scale. At the default rate
        // one wave takes roughly 18 samples.
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        // The header has a fixed 44 bytes with the data size at offset 40; the tests for broken
        // files patch and cut at such offsets.
        var f = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(f); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), 36 + data.Length); "WAVE"u8.CopyTo(f.AsSpan(8));
        "fmt "u8.CopyTo(f.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(22), 1);
        // The second number is bytes per second: one channel of two bytes per sample, hence twice
        // the rate.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(32), 2); BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(34), 16);
        "data"u8.CopyTo(f.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(40), data.Length);
        data.CopyTo(f, 44);
        return f;
    }

    /// <summary>A font file from the system when there is one, else an sfnt header with an empty table directory.</summary>
    public static byte[] Font()
    {
        // The first font found wins, so the bytes differ between machines and no test should
        // depend on their length or content.
        foreach (var p in new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (System.IO.File.Exists(p)) return System.IO.File.ReadAllBytes(p);
        var f = new byte[12];
        // The version is stored big-endian, as in every sfnt file. The other 8 bytes stay zero,
        // which makes the table count 0.
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
        return f;
    }

    /// <summary>
    /// The position of Texture in this JSON is repeated as a path in the reference that
    /// WriteEveryKind adds, so the two must change together.
    /// </summary>
    public const string TemplateJson = """{ "name": "panel", "components": [ { "type": "Marker", "fields": { "Texture": "res:ui/hero.png" } } ] }""";
    public const string ShaderText = "@vertex\nvoid main() { gl_Position = vec4(0.0); }\n@fragment\nvoid main() { gl_FragColor = vec4(1.0); }\n";
    /// <summary>
    /// The radius of 2.5 is asserted by the test that reloads a material, and the texture entry
    /// names its bundle and asset instead of holding pixels.
    /// </summary>
    public const string MaterialJson = """{"shader": "Qel/Blur", "queue": 3000, "floats": {"_Radius": 2.5}, "colors": {"_Tint": "#FF8800"}, "vectors": {"_Offset": [1, 2]}, "textures": {"_MainTex": {"bundle": "ui.bytes", "asset": "hero"}}}""";
    public const string AnimJson = """{"length": 1.0, "loop": true, "curves": [{"path": "", "property": "LocalPosition.x", "keys": [[0, 0], [1, 10]]}], "events": [{"time": 0.5, "function": "OnHit"}]}""";

    /// <summary>One asset of every kind in one bundle file.</summary>
    public static string WriteEveryKind(string path)
    {
        // The two 8 by 8 sprites lie side by side and fill the 16 by 8 sheet exactly.
        var atlasTable = """{"sprites": {"btn": {"rect": [0, 0, 8, 8], "border": [2, 2, 2, 2]}, "icon": {"rect": [8, 0, 8, 8]}}}""";
        // Order and names matter: the material "blur" comes before the shader "blur", and a lookup
        // for any object must return the first. Adding an entry changes the totals of 8 and 9 that
        // the tests expect.
        var w = new BundleWriter()
            .Add("hero", AssetKind.Texture, Png(16, 8))
            .Add("common", AssetKind.SpriteAtlas, SpriteAtlas.Encode(atlasTable, Png(16, 8, 10, 200, 10)))
            .Add("blur", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson))
            .Add("blur", AssetKind.Shader, Encoding.UTF8.GetBytes(ShaderText))
            .Add("click", AssetKind.AudioClip, Wav())
            .Add("notes", AssetKind.Text, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello bundle ", 40))))
            .Add("sans", AssetKind.Font, Font())
            .Add("panel", AssetKind.Template, TemplateAsset.Encode(TemplateJson, new[] { new AssetReference("ui.bytes", "hero", "Texture", "$.components[0].fields.Texture") }))
            .Add("bounce", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(AnimJson));
        System.IO.File.WriteAllBytes(path, w.ToArray());
        // Returning the path lets a test pass the call straight to AssetBundle.Open.
        return path;
    }

    /// <summary>Steps frames until the operation is done; bounded by real time because a worker thread is involved.</summary>
    public static int StepUntil(GameEngine engine, IAsyncOperation op, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Frames run faster than a worker thread may finish, so the limit is in seconds and not in
        // frames. An operation that is already done runs no frame and returns 0.
        while (!op.IsDone && sw.Elapsed.TotalSeconds < seconds)
        {
            engine.RunFrames(1);
            frames++;
            // Gives the worker thread a chance to run before the next frame is tried.
            if (!op.IsDone) Thread.Yield();
        }
        // On a timeout this fails the calling test here, so later code never reads the result of
        // an unfinished operation.
        Assert.True(op.IsDone, $"not done after {frames} frames");
        return frames;
    }
}
