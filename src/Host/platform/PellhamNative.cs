using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace qel;

/// <summary>
/// The P/Invoke side of pellham: the library is loaded once, each entry point is looked up by name on its first
/// call and the address cached. Names cross as NUL-terminated UTF-8 copies that live for the call; the flag as a
/// 32-bit 0 or 1; the content buffer as a pointer to the caller's array; the status text comes back allocated with
/// the C allocator and is copied, then freed with the C allocator's free.
/// The package folder is handed to the library whenever <see cref="QELDef"/> points somewhere new.
/// </summary>
internal static unsafe class PellhamNative
{
    private const string LibraryName = "pellham";

    private static readonly Lazy<IntPtr> _lib = new(Load);
    private static IntPtr _isFileExist, _getFileSize, _getFileContent, _getLuaStatus, _create, _destroy, _setRoot;
    private static string? _rootGiven;
    private static readonly object _rootLock = new();

    private static IntPtr Load() => NativeLibrary.Load(LibraryName, typeof(PellhamNative).Assembly, DllImportSearchPath.AssemblyDirectory);

    private static IntPtr Entry(ref IntPtr slot, string name)
    {
        var p = Volatile.Read(ref slot);
        if (p != IntPtr.Zero) return p;
        p = NativeLibrary.GetExport(_lib.Value, name);
        Volatile.Write(ref slot, p);
        return p;
    }

    /// <summary>Tells the library where the package is, once per package folder.</summary>
    private static void SyncRoot()
    {
        var root = QELDef.Paths?.PackageRoot;
        if (root == null || ReferenceEquals(root, Volatile.Read(ref _rootGiven))) return;
        lock (_rootLock)
        {
            if (ReferenceEquals(root, _rootGiven)) return;
            var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Entry(ref _setRoot, "DllAUSetPackageRoot");
            WithUtf8(root, p => { fn(p); return 0; });
            Volatile.Write(ref _rootGiven, root);
        }
    }

    public static int IsFileExist(string? name, bool isLua)
    {
        SyncRoot();
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int>)Entry(ref _isFileExist, "DllAUIsFileExist");
        return WithUtf8(name, p => fn(p, isLua ? 1 : 0));
    }

    public static int GetFileSize(string? name, bool isLua)
    {
        SyncRoot();
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int>)Entry(ref _getFileSize, "DllAUGetFileSize");
        return WithUtf8(name, p => fn(p, isLua ? 1 : 0));
    }

    public static void GetFileContent(string? name, byte[] buffer, bool isLua)
    {
        SyncRoot();
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Entry(ref _getFileContent, "DllAUGetFileContent");
        fixed (byte* b = buffer)
        {
            var buf = b;
            WithUtf8(name, p => { fn(p, buf, isLua ? 1 : 0); return 0; });
        }
    }

    public static string? GetLuaStatus()
    {
        SyncRoot();
        var fn = (delegate* unmanaged[Cdecl]<byte*>)Entry(ref _getLuaStatus, "DllAUGetLuaStatus");
        var p = fn();
        if (p == null) return null;
        try { return Marshal.PtrToStringUTF8((IntPtr)p); }
        finally { NativeMemory.Free(p); }
    }

    public static void CreateInstance()
    {
        SyncRoot();
        ((delegate* unmanaged[Cdecl]<void>)Entry(ref _create, "DllAUCreateInstance"))();
    }

    public static void DestroyInstance() => ((delegate* unmanaged[Cdecl]<void>)Entry(ref _destroy, "DllAUDestroyInstance"))();

    private delegate int Utf8Call(byte* p);

    private static int WithUtf8(string? s, Utf8Call call)
    {
        if (s == null) return call(null);
        var max = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max - 1));
            buf[n] = 0;
            return call(buf);
        }
        var heap = (byte*)NativeMemory.Alloc((nuint)max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(heap, max - 1));
            heap[n] = 0;
            return call(heap);
        }
        finally { NativeMemory.Free(heap); }
    }
}
