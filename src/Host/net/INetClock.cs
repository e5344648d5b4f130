namespace qel;

/// <summary>
/// The time source of the connection's own time-outs (connect and send). The system clock waits for real;
/// tests install a clock they step by hand, so a time-out happens when the test says so.
/// </summary>
public interface INetClock
{
    /// <summary>Waits until <paramref name="signal"/> is set or <paramref name="timeoutMs"/> have passed on this
    /// clock; true when the signal was set.</summary>
    bool Wait(ManualResetEventSlim signal, int timeoutMs);
}

/// <summary>Real time.</summary>
public sealed class SystemNetClock : INetClock
{
    public static readonly SystemNetClock Instance = new();

    SystemNetClock() { }

    public bool Wait(ManualResetEventSlim signal, int timeoutMs) => signal.Wait(timeoutMs);
}
