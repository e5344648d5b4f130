using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Qel.Engine;

/// <summary>
/// Lets Raylib's model loader read models that live in memory (bundle assets): while a model loads, its files are
/// served under a made-up folder through Raylib's file-reading hooks; every other path is read from disk as Raylib
/// itself would.
/// </summary>
internal static unsafe class RaylibModelFiles
{
    private static readonly ConcurrentDictionary<string, ArraySegment<byte>> s_files = new(StringComparer.Ordinal);
    private static bool s_installed;
    private static int s_next;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetLoadFileDataCallback(&LoadData);
        Raylib.SetLoadFileTextCallback(&LoadText);
    }

    /// <summary>Serves the model's files under a fresh folder while <paramref name="load"/> runs on the main file's path.</summary>
    public static T With<T>(Model model, Func<string, T> load)
    {
        // The OBJ reader opens material libraries itself, from the disk: those models get a real scratch folder.
        if (model.Format == ModelFormat.Obj) return OnDisk(model, load);
        var dir = $"/qel-memory/{Interlocked.Increment(ref s_next)}/";
        foreach (var (name, bytes) in model.Files) s_files[dir + name] = bytes;
        try { return load(dir + model.MainFile); }
        finally { foreach (var name in model.Files.Keys) s_files.TryRemove(dir + name, out _); }
    }

    private static T OnDisk<T>(Model model, Func<string, T> load)
    {
        var dir = Directory.CreateTempSubdirectory("qel-model-").FullName;
        try
        {
            foreach (var (name, bytes) in model.Files)
            {
                var full = Path.GetFullPath(Path.Combine(dir, name));
                if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                using var f = File.Create(full);
                f.Write(bytes.AsSpan());
            }
            return load(Path.Combine(dir, model.MainFile));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // Called from inside Raylib: an exception must not cross back into native code, so any failure reads as
    // "no such file", which Raylib reports and survives.
    private static ArraySegment<byte>? Read(sbyte* fileName)
    {
        try
        {
            var path = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "";
            if (s_files.TryGetValue(path, out var b)) return b;
            return File.Exists(path) ? new ArraySegment<byte>(File.ReadAllBytes(path)) : (ArraySegment<byte>?)null;
        }
        catch (Exception) { return null; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static byte* LoadData(sbyte* fileName, int* dataSize)
    {
        *dataSize = 0;
        if (Read(fileName) is not { Count: > 0 } bytes) return null;
        // Raylib frees what it gets with its own allocator.
        var p = (byte*)Raylib.MemAlloc((uint)bytes.Count);
        bytes.AsSpan().CopyTo(new Span<byte>(p, bytes.Count));
        *dataSize = bytes.Count;
        return p;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static sbyte* LoadText(sbyte* fileName)
    {
        if (Read(fileName) is not { } bytes) return null;
        var p = (byte*)Raylib.MemAlloc((uint)bytes.Count + 1);
        bytes.AsSpan().CopyTo(new Span<byte>(p, bytes.Count));
        p[bytes.Count] = 0;
        return (sbyte*)p;
    }
}
