using qel;

namespace Qel.Host.Tests.Net;

/// <summary>
/// A clock the test steps by hand: a wait on it ends when its signal is set or when the test has advanced the clock
/// past the wait's deadline, never because real time passed.
/// </summary>
internal sealed class ManualNetClock : INetClock
{
    readonly object _lock = new();
    long _nowMs;
    int _waiters;

    public int Waiters
    {
        get { lock (_lock) return _waiters; }
    }

    public double NowMs
    {
        get { lock (_lock) return _nowMs; }
    }

    public void Advance(int ms)
    {
        lock (_lock)
            _nowMs += ms;
    }

    public bool Wait(ManualResetEventSlim signal, int timeoutMs)
    {
        long deadline;
        lock (_lock)
        {
            deadline = timeoutMs == Timeout.Infinite ? long.MaxValue : _nowMs + timeoutMs;
            _waiters++;
        }
        try
        {
            while (true)
            {
                // The short real wait only lets the loop notice the test's steps; it measures nothing.
                if (signal.Wait(2))
                    return true;
                lock (_lock)
                {
                    if (_nowMs >= deadline)
                        return signal.IsSet;
                }
            }
        }
        finally
        {
            lock (_lock)
                _waiters--;
        }
    }

    /// <summary>Blocks (bounded, real time) until <paramref name="count"/> threads wait on this clock.</summary>
    public void WaitForWaiters(int count)
    {
        Net.Until(() => Waiters >= count, $"{count} waiter(s) on the test clock");
    }
}
