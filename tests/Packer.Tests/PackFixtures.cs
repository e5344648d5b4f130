/*
 * Shared groundwork for the packer tests: temporary folders, an in-process run of the pack
 * command, snapshots of its output and small generated resources. A test usually creates a
 * TempDir, fills it by hand or through WriteEveryKindGame, calls Pack and then reads the output
 * folder or a Snapshot of it. The generated images and sounds are computed from their arguments
 * alone, so repeated packs can be compared byte for byte.
 */
using System.Buffers.Binary;
using Qel.Engine;

namespace Qel.Packer.Tests;

public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("qel-pack-").FullName;
    public string Path { get; }
    /// <summary>
    /// The type's own Path property hides the framework class of that name, hence the full
    /// System.IO.Path here and below.
    /// </summary>
    public string Sub(string rel) => System.IO.Path.Combine(Path, rel);
    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets a test change a
    /// resource by writing it again.
    /// </summary>
    public string Write(string rel, byte[] bytes)
    {
        var f = Sub(rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
        return f;
    }
    public string Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));
    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open must not turn a passing test into a
        // failing one, nor hide the real failure.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class PackFixtures
{
    public static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one contains Qel.sln. Above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Qel.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Names both the platform's output folder and the manifest bundle in it, for the system the
    /// tests run on.
    /// </summary>
    public static string Platform => qel.PlayerOsFacts.BuildPlatformName(qel.PlayerOsFacts.Current);

    /// <summary>Every file below a folder: relative path, bytes and last write time.</summary>
    public static SortedDictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string root)
    {
        // Ordinal order and forward slashes give the same key sequence on any system, so tests can
        // compare Keys directly and write paths in one form.
        var d = new SortedDictionary<string, (byte[], DateTime)>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            d[Path.GetRelativePath(root, f).Replace('\\', '/')] = (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f));
        return d;
    }

    public static (int Code, string Output) Pack(string game, string? outDir)
    {
        var w = new StringWriter();
        // The exit code and the printed report are returned together, so that a failed assertion
        // can show what the packer said.
        var code = PackCommand.Run(game, outDir, w);
        return (code, w.ToString());
    }

    public static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        // Four bytes per pixel, filled with a repeating pattern that wraps at 256: index 36 gives
        // 252, and index 37 gives 259, stored as 3.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        return ImageCodec.EncodePng(w, h, px);
    }

    public static byte[] Wav(int samples = 400, int rate = 8000)
    {
        // A 44-byte header and two bytes per sample. For 400 samples the file has 844 bytes, the
        // RIFF size field holds 836 (all but the first 8 bytes) and the data size holds 800.
        var f = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(f); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), 36 + samples * 2); "WAVE"u8.CopyTo(f.AsSpan(8));
        "fmt "u8.CopyTo(f.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(16), 16);
        // Format 1 is uncompressed PCM, with one channel. The byte rate, block size and bit depth
        // below follow from that: 2 bytes, or 16 bits, per sample.
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(32), 2); BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(34), 16);
        "data"u8.CopyTo(f.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(40), samples * 2);
        // A rising ramp, so that files of different lengths share their beginning. The cast wraps
        // from index 886 on, where 886 * 37 = 32782 exceeds the 16-bit maximum of 32767.
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(44 + i * 2), (short)(i * 37));
        return f;
    }

    public static byte[] Font()
    {
        // Uses an installed font where there is one. Elsewhere the fallback is a bare TrueType
        // header with the version and zero tables, so the bytes can differ between machines but
        // not between two packs on the same one.
        const string noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
        if (File.Exists(noto)) return File.ReadAllBytes(noto);
        var f = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
        return f;
    }

    /// <summary>A game with one resource of every kind; "ui" and "fx" are bundle directories.</summary>
    public static void WriteEveryKindGame(TempDir game)
    {
        // Files under ui and fx are grouped into one bundle per folder, while others, such as
        // sounds/click.wav, get a bundle each. Tests count on this layout and on the three files
        // in fx, so adding a resource here can break their counts.
        game.Write("config.json", """{"name": "t", "version": "2.3.4", "ab_dirs": ["ui", "fx"]}""");
        game.Write("src/main.lua", "print('hello')\n");
        game.Write("src/lib/util.lua", "return {}\n");
        game.Write("Resources/loading/bg.png", Png(4, 4));
        game.Write("BundleResources/textures/hero.png", Png(8, 8));
        game.Write("BundleResources/ui/common/sheet.png", Png(16, 8));
        game.Write("BundleResources/ui/common/common.atlas", """{"image": "sheet.png", "sprites": {"btn": {"rect": [0, 0, 8, 8], "border": [2, 2, 2, 2]}}}""");
        game.Write("BundleResources/fx/blur.mat", """{"shader": "Qel/Blur", "queue": 3100, "floats": {"_R": 3}, "textures": {"_MainTex": "res:textures/hero.png"}}""");
        game.Write("BundleResources/fx/blur.shader", "@fragment\nvoid main() { gl_FragColor = vec4(1.0); }\n");
        game.Write("BundleResources/fx/bounce.anim", """{"length": 2, "curves": [{"property": "LocalScale.x", "keys": [[0, 1], [2, 3]]}]}""");
        game.Write("BundleResources/sounds/click.wav", Wav());
        game.Write("BundleResources/data/levels.json", """{"levels": [1, 2, 3]}""");
        game.Write("BundleResources/data/notes.txt", "plain text");
        game.Write("BundleResources/fonts/sans.ttf", Font());
        // The template refers to one texture outside its own bundle directory and, in its child,
        // to one inside it, which covers both kinds of reference.
        game.Write("BundleResources/ui/panels/hud.template",
            """{"name": "hud", "components": [{"type": "QuadSprite", "fields": {"Width": 10, "Texture": "res:textures/hero.png"}}], "children": [{"name": "c", "components": [{"type": "QuadSprite", "fields": {"Texture": "res:ui/common/sheet.png"}}]}]}""");
        game.Write("BundleResources/ui/panels/notes.psd", "not packed");
    }
}
