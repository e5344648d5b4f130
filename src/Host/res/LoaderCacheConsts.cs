namespace qel;

/// <summary>Where the facade puts the reference a load took: owner handle, delayed release, at once, or a group.</summary>
public static class LoaderCacheConsts
{
    public const int AUTO = -1;
    public const int CACHE = 0;
    public const int NOCACHE = 1;
    public const int ALWAYS = 2;
    public const int SCENE_BASE = 3;
    public const int AUDIO = 4;
    public const int QUICK_GC = 100;

    /// <summary>For the scripts; the host does not read it.</summary>
    public static int LARGE_RAM_BOUND = 1500;

    /// <summary>2 to 99 name groups released together.</summary>
    public static bool IsGroup(int cacheType) => cacheType is >= 2 and <= 99;
}

public delegate void LoadDelegate(object? obj);
public delegate void LoadAllDelegate(object?[] objs);
