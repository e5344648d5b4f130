namespace qel;

/// <summary>The shader cache. Holds nothing until the resource system lands.</summary>
public static class ShaderCache
{
    public static void Clear() { }
    public static void Initialize() { }
}
