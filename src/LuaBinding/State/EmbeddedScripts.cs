/*
 * Reads scripts from the assembly's manifest resources and caches their bytes by file name, so
 * each stream is read only once.
 */
namespace Qel.Lua;

/// <summary>The Lua sources this layer ships inside its assembly.</summary>
internal static class EmbeddedScripts
{
    static readonly Dictionary<string, byte[]> Cache = new();

    internal static byte[] Get(string fileName)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(fileName, out var b)) return b;
            using var s = typeof(EmbeddedScripts).Assembly.GetManifestResourceStream("Qel.Lua." + fileName)
                ?? throw new InvalidOperationException("missing embedded script " + fileName);
            using var m = new MemoryStream();
            s.CopyTo(m);
            // Callers receive the cached array itself, so writing into it would change every later
            // load.
            return Cache[fileName] = m.ToArray();
        }
    }
}
