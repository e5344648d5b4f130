/*
 * Measures log throughput along three routes: through EngineLog.Log, straight into
 * QELLog.LogToFile, and into a plain FileStream as the baseline. The three Run methods go through
 * the same prepared messages under one fixed time and return records per second. After a discarded
 * warm-up of each, the rounds fill three lists, and the medians are printed as ratios to the plain
 * one.
 */
using System.Diagnostics;
using System.Text;
using Qel.Engine;
using qel;

// Records per second into the daily log file, each record flushed, against a plain FileStream that writes and
// flushes the same record bytes. Rounds alternate so both see the same disk and cache state.
// Usage: dotnet run -c Release --project bench/Log.Bench [records per round] [rounds]
int records = args.Length > 0 ? int.Parse(args[0]) : 100_000;
// Must be at least 1, since Median indexes into the list of rounds.
int rounds = args.Length > 1 ? int.Parse(args[1]) : 5;

var root = Path.Combine(Path.GetTempPath(), "qel-log-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(root, "package"));
QELDef.Init(HostPaths.Explicit(Path.Combine(root, "package"), Path.Combine(root, "data"), "bench.app"));
var fixedNow = new DateTime(2024, 3, 5, 7, 8, 9);
var messages = Enumerable.Range(0, records).Select(i => $"[Bench]: record {i} of a typical length for a host log line").ToArray();

double RunHook()
{
    // QELLog keeps static state between runs, so the reset comes first and the settings after it.
    QELLog.ResetForTests();
    QELLog.Clock = () => fixedNow;
    QELLog.IsLogFile = true;
    var sw = Stopwatch.StartNew();
    foreach (var m in messages) EngineLog.Log(m);
    sw.Stop();
    return records / sw.Elapsed.TotalSeconds;
}

double RunLogToFile()
{
    QELLog.ResetForTests();
    QELLog.Clock = () => fixedNow;
    var sw = Stopwatch.StartNew();
    // The two newlines are added here and in RunPlain, while RunHook passes the bare message.
    foreach (var m in messages) QELLog.LogToFile(m + "\n\n");
    sw.Stop();
    return records / sw.Elapsed.TotalSeconds;
}

double RunPlain()
{
    var path = Path.Combine(root, "plain.log");
    // The stream appends, so a file left by the previous round would keep growing.
    File.Delete(path);
    var utf8 = new UTF8Encoding(false);
    var sw = Stopwatch.StartNew();
    using (var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
    {
        foreach (var m in messages)
        {
            // Formatting and encoding stay inside the timed loop, so the baseline pays for them
            // too.
            var bytes = utf8.GetBytes(QELLog.FormatRecord(fixedNow, m + "\n\n"));
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush();
        }
    }
    // Stopped after the using block, so closing the file is counted.
    sw.Stop();
    return records / sw.Elapsed.TotalSeconds;
}

RunHook(); RunLogToFile(); RunPlain(); // warm-up
var hook = new List<double>(); var direct = new List<double>(); var plain = new List<double>();
for (int r = 0; r < rounds; r++)
{
    plain.Add(RunPlain());
    hook.Add(RunHook());
    direct.Add(RunLogToFile());
}
QELLog.ResetForTests();
// Takes the element at Count / 2: index 2 of 5 is the middle, index 2 of 4 the upper of the two
// middle ones.
double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
double h = Median(hook), d = Median(direct), p = Median(plain);
Console.WriteLine($"records per round: {records}, rounds: {rounds} (median)");
Console.WriteLine($"plain FileStream write+flush : {p,12:N0} records/s  (baseline 1.00)");
Console.WriteLine($"QELLog.LogToFile             : {d,12:N0} records/s  ratio {d / p:F2}");
Console.WriteLine($"engine log -> hook -> file   : {h,12:N0} records/s  ratio {h / p:F2}");
Directory.Delete(root, recursive: true);
