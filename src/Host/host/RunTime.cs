namespace qel;

/// <summary>
/// Two facts worked out once per run and forgotten at every restart, so they are computed again from the
/// (possibly changed) settings after the scripts restart the host.
/// </summary>
public sealed class RunTime
{
    private static readonly RunTime instance_ = new();

    public static RunTime Instance => instance_;

    /// <summary>The game language once <c>QELUtils.Lang</c> worked it out; empty while unknown.</summary>
    public string gameLanguage = "";

    /// <summary>The run platform once <c>QELUtils.RunPlatform</c> worked it out.</summary>
    public Platform runPlatform = Platform.UNKNOWN;

    private RunTime() { }

    public void Reset()
    {
        gameLanguage = "";
        runPlatform = Platform.UNKNOWN;
    }
}
