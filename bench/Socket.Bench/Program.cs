/*
 * Starts an echo server and, for each payload size and window, runs a PlainLoop and a
 * ConnectionLoop in turn against it, then prints the two medians and their ratio. Both loops send
 * a window of frames and wait for as many echoes before the next window, so their rates are
 * comparable. Afterwards MeasureSendAllocations connects to a DrainServer instead, which sends
 * nothing back, and reads the GC counters around a run of sends.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using qel;
using qel.Dev;

namespace Qel.Bench.Socket;

/// <summary>
/// Messages per second through <see cref="SocketConnection"/> to the development echo server and back, against a
/// plain NetworkStream write/read loop with the same frames and the same server, measured side by side in rounds
/// that alternate the two; then managed bytes allocated per Send on the steady path.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Length of one measured run. At the default 1.0 the table takes about 4 cases × 5 rounds
        // × 2 sides = 40 s, plus warm-up.
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1.0;
        const int rounds = 5;
        using var server = DevGameServer.Start(DevGameServerMode.Echo);
        Console.WriteLine($"echo server on 127.0.0.1:{server.Port}; {rounds} alternating rounds of {seconds:0.##} s each");
        Console.WriteLine("| frame payload | in flight | NetworkStream loop (msg/s) | SocketConnection (msg/s) | ratio |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (size, window) in new[] { (64, 1), (64, 32), (65536, 1), (65536, 8) })
        {
            var baseline = new List<double>();
            var ours = new List<double>();
            // Both connections belong to one table row and close before the next row opens its
            // own.
            using var plain = new PlainLoop(server.Port, size);
            using var connection = new ConnectionLoop(server.Port, size);
            // Warm-up runs whose results are dropped, so JIT compilation and first use stay out of
            // round one.
            plain.Run(window, 0.2);
            connection.Run(window, 0.2);
            for (int r = 0; r < rounds; r++)
            {
                baseline.Add(plain.Run(window, seconds));
                ours.Add(connection.Run(window, seconds));
            }
            double b = Median(baseline), o = Median(ours);
            Console.WriteLine($"| {size} B | {window} | {b:N0} | {o:N0} | {o / b:0.00} |");
        }

        MeasureSendAllocations();
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place. With 5 rounds it returns index 2, the middle value; an
    /// empty list throws.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Sends to a server that only drains, so every allocation counted belongs to the send path.</summary>
    static void MeasureSendAllocations()
    {
        using var sink = new DrainServer();
        var sc = SocketConnection.Create();
        sc.Connect("127.0.0.1", sink.Port);
        SpinUntil(() => sc.IsSocketConnected);
        var payload = new byte[64];
        const int warmup = 20_000, count = 200_000;
        for (int i = 0; i < warmup; i++)
            sc.Send(1, payload);
        // Waits until the warm-up queue is empty, otherwise its late sends would be charged to the
        // measured run.
        SpinUntil(() => sc.MessagesSent == warmup);

        long mainBefore = GC.GetAllocatedBytesForCurrentThread();
        long totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < count; i++)
        {
            sc.Send(1, payload);
            // Every 1024 sends, waits until the sender is at most about 4096 messages behind, so
            // the backlog cannot grow with count. At i = 8192 it needs 4096 measured messages
            // sent; up to i = 4096 it passes at once.
            if ((i & 1023) == 0)
                SpinUntil(() => sc.MessagesSent >= warmup + i - 4096);
        }
        // Read before the final wait, so that wait is not charged to the calling thread. The
        // process total is read after it, to include the sends still queued.
        long mainAfter = GC.GetAllocatedBytesForCurrentThread();
        SpinUntil(() => sc.MessagesSent == warmup + count);
        long totalAfter = GC.GetTotalAllocatedBytes(precise: true);
        sc.Dispose();

        Console.WriteLine();
        Console.WriteLine($"managed bytes per Send (64-byte payload, {count:N0} sends, payload array reused):");
        Console.WriteLine($"  calling thread: {(double)(mainAfter - mainBefore) / count:0.###}");
        Console.WriteLine($"  whole process (send thread, socket completions, harness): {(double)(totalAfter - totalBefore) / count:0.###}");
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds never times out; after 30
    /// seconds it throws rather than hang the benchmark.
    /// </summary>
    internal static void SpinUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException();
            spin.SpinOnce();
        }
    }

    /// <summary>The baseline: one thread writes the frames and reads their echoes on a plain NetworkStream.</summary>
    sealed class PlainLoop : IDisposable
    {
        /// <summary>
        /// Without NoDelay, small frames could be held back to be combined, distorting the 64-byte
        /// cases.
        /// </summary>
        readonly TcpClient _client = new() { NoDelay = true };
        readonly NetworkStream _stream;
        readonly byte[] _frame;
        readonly byte[] _header = new byte[6];
        readonly byte[] _payload;

        public PlainLoop(int port, int size)
        {
            _client.Connect(IPAddress.Loopback, port);
            _stream = _client.GetStream();
            // Framed once and reused, so the baseline's send side is only the stream write.
            _frame = FrameCodec.Frame(1, new byte[size]);
            _payload = new byte[size];
        }

        public double Run(int window, double seconds)
        {
            long messages = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                // The whole window is written before any echo is read, on one thread. The largest
                // case, 8 × 65536 bytes, has to fit in the socket buffers and the server
                // meanwhile.
                for (int i = 0; i < window; i++)
                    _stream.Write(_frame);
                for (int i = 0; i < window; i++)
                {
                    _stream.ReadExactly(_header);
                    // The header's first four bytes are the payload length, which must not exceed
                    // the size given to the constructor.
                    _stream.ReadExactly(_payload, 0, BitConverter.ToInt32(_header));
                }
                messages += window;
            }
            // Divides by the real elapsed time, since the last window usually ends past the limit.
            return messages / watch.Elapsed.TotalSeconds;
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>The connection under test, its events handed over by a main loop that spins on ProcessEvents.</summary>
    sealed class ConnectionLoop : IDisposable
    {
        readonly SocketConnection _sc = SocketConnection.Create();
        readonly byte[] _payload;
        long _received;

        public ConnectionLoop(int port, int size)
        {
            _payload = new byte[size];
            _sc.OnSocketMessage = (_, _, _) => _received++;
            _sc.Connect("127.0.0.1", port);
            SpinUntil(() => _sc.IsSocketConnected);
        }

        public double Run(int window, double seconds)
        {
            long messages = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                // _received keeps counting across runs, so the target is relative: at 500
                // received, a window of 32 waits for 532.
                long target = _received + window;
                for (int i = 0; i < window; i++)
                    _sc.Send(1, _payload);
                while (_received < target)
                    _sc.ProcessEvents();
                messages += window;
            }
            return messages / watch.Elapsed.TotalSeconds;
        }

        public void Dispose() => _sc.Dispose();
    }

    /// <summary>Accepts one client and drains it on a thread of its own without allocating.</summary>
    sealed class DrainServer : IDisposable
    {
        readonly System.Net.Sockets.Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly Thread _thread;

        public DrainServer()
        {
            // Port 0 lets the system pick a free port, which is read back after binding.
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            _thread = new Thread(() =>
            {
                try
                {
                    using var client = _listener.Accept();
                    var buffer = new byte[1 << 16];
                    // Receive returns 0 once the client closes its side, which ends the thread.
                    while (client.Receive(buffer) > 0) { }
                }
                catch (SocketException) { }
                catch (ObjectDisposedException) { }
            }) { IsBackground = true };
            _thread.Start();
        }

        public int Port { get; }

        public void Dispose()
        {
            // Closing the listener also releases a thread still waiting in Accept; the resulting
            // exception is swallowed there.
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}
