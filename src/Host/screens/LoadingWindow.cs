namespace qel;

/// <summary>The loading window. Until the start-up screens land it shows nothing.</summary>
public sealed class LoadingWindow
{
    static LoadingWindow? _instance;

    public static LoadingWindow get() => _instance ??= new LoadingWindow();

    public static void Release() => _instance = null;

    internal static bool IsShown => _instance is not null;
}

/// <summary>The start-up alert dialog (nothing to tear down until the dialogs land).</summary>
public static class LoadingAlertWindow
{
    public static void Release() { }
}

/// <summary>The repair dialog (nothing to tear down until the dialogs land).</summary>
public static class AutoRepairWindow
{
    public static void Release() { }
}
