namespace qel;

/// <summary>The public entry for handing a function to the main-thread queue (the spelling is the scripts' own).</summary>
public sealed class Dispacther
{
    static Dispacther? _instance;

    public static Dispacther Instance => _instance ??= new Dispacther();

    public void dispatchToMainThread(Action? func) => Scheduler.performFuncs(func);
}
