/*
 * Compares one Lua script's workloads between the host's C# lpeg and an external lua5.4, and
 * prints a row for each workload. RunHost and RunReference both pass the script's output to Parse,
 * which maps a workload name to its seconds and a check text. The host's results decide the rows;
 * the reference may be null, which leaves dashes.
 */
using System.Diagnostics;
using System.Globalization;
using Qel.Lua;

// Runs bench.lua in the host (lpeg in C#) and under the system's lua5.4 with the C lpeg module, one after the
// other in the same run, and prints the best time of each workload and the ratio host / reference.
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
string script = Path.Combine(AppContext.BaseDirectory, "bench.lua");

var host = RunHost(script, rounds);
var reference = RunReference(script, rounds);

Console.WriteLine($"{"workload",-14} {"host s",10} {"lua5.4+lpeg s",14} {"ratio",7}  check");
foreach (var (name, (t, check)) in host)
{
    if (reference != null && reference.TryGetValue(name, out var r))
    {
        // The check texts are compared as strings, and a mismatch prints both, so a fast but
        // different result shows up.
        string same = r.Check == check ? check : $"{check} (reference {r.Check})";
        Console.WriteLine($"{name,-14} {t,10:F4} {r.Seconds,14:F4} {t / r.Seconds,7:F2}  {same}");
    }
    else Console.WriteLine($"{name,-14} {t,10:F4} {"-",14} {"-",7}  {check}");
}
if (reference == null) Console.WriteLine("lua5.4 with lpeg not found: no reference figures");

static Dictionary<string, (double Seconds, string Check)> Parse(IEnumerable<string> lines)
{
    var d = new Dictionary<string, (double, string)>();
    foreach (var line in lines)
    {
        var f = line.Split('\t');
        // "name\t0.0123\t42" gives (0.0123, "42"). Lines without exactly three tab-separated
        // fields are skipped, and a repeated name keeps the last line.
        if (f.Length == 3) d[f[0]] = (double.Parse(f[1], CultureInfo.InvariantCulture), f[2]);
    }
    return d;
}

static Dictionary<string, (double Seconds, string Check)> RunHost(string script, int rounds)
{
    using var state = new LuaState();
    state.OpenModule("lpeg", Qel.Lua.Modules.Lpeg.Lpeg.Open);
    var lines = new List<string>();
    var tmp = Path.GetTempFileName();
    try
    {
        // Sets up what the lua5.4 command line would give: arg[0] is the script and arg[1] the
        // rounds as a string. print goes to the temporary file with tabs between values, and
        // flushes each line because the file is read back while Lua still holds it open.
        state.DoString($"arg = {{ [0] = 'bench.lua', '{rounds}' }}\n" +
                       $"local out = assert(io.open([[{tmp}]], 'w'))\n" +
                       "print = function(...) out:write(table.concat({...}, '\\t'), '\\n') out:flush() end", "=setup");
        state.DoString(File.ReadAllText(script), "@bench.lua");
        lines.AddRange(File.ReadAllLines(tmp));
    }
    finally { File.Delete(tmp); }
    return Parse(lines);
}

static Dictionary<string, (double Seconds, string Check)>? RunReference(string script, int rounds)
{
    try
    {
        var psi = new ProcessStartInfo("lua5.4", $"\"{script}\" {rounds}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Draining the output before WaitForExit keeps the child from blocking on a full pipe.
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? Parse(stdout.Split('\n')) : null;
    }
    catch (System.ComponentModel.Win32Exception) { return null; }
}
