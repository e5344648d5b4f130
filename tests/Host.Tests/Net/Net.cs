using System.Diagnostics;

namespace Qel.Host.Tests.Net;

/// <summary>Bounded real-time waits for things that happen on the network, never for a time-out of the host.</summary>
internal static class Net
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, string what) => Until(condition, () => what);

    public static void Until(Func<bool> condition, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit)
                throw new TimeoutException("gave up waiting for " + what());
            Thread.Sleep(1);
        }
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
