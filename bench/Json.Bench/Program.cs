/*
 * Times the same Lua scripts in the in-process Lua state and in a separate lua5.4 process, then
 * prints two Markdown tables. The top-level statements run in order: the JSON script on both
 * sides, then the SQLite script in the host only, set against a timed sqlite3 import. RunHost and
 * RunLua both turn a script's printed lines into a name-to-number dictionary through Parse, so a
 * script reports by printing "name value".
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Qel.Lua;
using Qel.Lua.Modules.Json;
using Qel.Lua.Modules.Socket;
using Qel.Lua.Modules.Sqlite;
using static Qel.Lua.Native.LuaApi;

// Runs the same Lua benchmark scripts in the host (our modules) and under lua5.4 (the C modules) in one run,
// then lsqlite3 inserts against the sqlite3 command-line import of the same rows, and prints a Markdown table.
string dir = AppContext.BaseDirectory;
string tmp = Path.Combine(Path.GetTempPath(), "qel-json-bench-" + Environment.ProcessId);
Directory.CreateDirectory(tmp);
// The F1 and F2 formats below follow the current culture; the invariant one keeps the decimal
// separator a dot.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

var host = RunHost("json_bench.lua");
var native = RunLua("json_bench.lua");
Console.WriteLine($"document size: {host.GetValueOrDefault("big_bytes")} bytes");
Console.WriteLine();
Console.WriteLine("| case | host (ms) | lua5.4 + C lua-cjson (ms) | host / C |");
Console.WriteLine("|---|---|---|---|");
foreach (var k in new[] { "encode_1mib", "decode_1mib", "encode_100k_small", "decode_100k_small" })
{
    // The scripts report seconds, so 0.0123 becomes 12.30 ms. A name missing from a dictionary
    // throws; only a null native result gives "n/a" cells.
    double h = host[k] * 1000, n = native != null ? native[k] * 1000 : double.NaN;
    Console.WriteLine($"| {k} | {h:F2} | {(native != null ? n.ToString("F2") : "n/a")} | {(native != null ? (h / n).ToString("F2") : "n/a")} |");
}

string dbFile = Path.Combine(tmp, "bench.db");
var sq = RunHost("sqlite_bench.lua", dbFile);
double cli = SqliteCliImport(Path.Combine(tmp, "cli.db"), Path.Combine(tmp, "rows.csv"));
Console.WriteLine();
Console.WriteLine("| case | host lsqlite3 (ms) | sqlite3 CLI .import (ms) | host / CLI |");
Console.WriteLine("|---|---|---|---|");
Console.WriteLine($"| 100,000 inserts, one transaction | {sq["insert_100k"] * 1000:F1} | {cli * 1000:F1} | {sq["insert_100k"] / cli:F2} |");
Directory.Delete(tmp, true);

Dictionary<string, double> RunHost(string script, params string[] args)
{
    using var s = new LuaState();
    s.OpenModule("socket.core", LuaSocketCore.Open);
    s.OpenModule("lsqlite3", LuaSqlite.Open);
    s.OpenModule("cjson", LuaCJson.Open);
    s.OpenModule("cjson.safe", LuaCJsonSafe.Open);
    var sb = new StringBuilder();
    // Each print call becomes one entry joined by spaces, the layout Parse expects. table.concat
    // takes strings and numbers only, so printing nil or a boolean raises a Lua error.
    s.DoString("__out = {} print = function(...) __out[#__out + 1] = table.concat({...}, ' ') end arg = {}", "=bench");
    // Lua arrays start at 1, so args[0] becomes arg[1]. The long brackets keep backslashes in a
    // path literal; a value must not contain ]==].
    for (int i = 0; i < args.Length; i++) s.DoString($"arg[{i + 1}] = [==[{args[i]}]==]", "=bench");
    s.DoBytes(File.ReadAllBytes(Path.Combine(dir, script)), "@" + script);
    s.DoBytes("return table.concat(__out, '\\n')"u8, "=bench", 1);
    string text = LuaStack.ToString(s.Handle, -1) ?? "";
    lua_settop(s.Handle, 0);
    return Parse(text);
}

// Returns null when lua5.4 cannot be started or exits with an error.
Dictionary<string, double>? RunLua(string script)
{
    var psi = new ProcessStartInfo("lua5.4") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
    psi.ArgumentList.Add(script);
    try
    {
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full output pipe would never exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? Parse(text) : null;
    }
    catch (System.ComponentModel.Win32Exception) { return null; }
}

// "decode_1mib 0.0123" gives decode_1mib = 0.0123. A repeated name or a line with one word throws.
static Dictionary<string, double> Parse(string text) =>
    text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.Split(' '))
        .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));

static double SqliteCliImport(string db, string csv)
{
    // The same rows as the Lua script; the CSV is written before the clock starts.
    using (var w = new StreamWriter(csv))
        for (int i = 1; i <= 100000; i++) w.WriteLine($"{i},name{i},{(i * 0.5).ToString(CultureInfo.InvariantCulture)}");
    File.Delete(db);
    var psi = new ProcessStartInfo("sqlite3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    psi.ArgumentList.Add(db);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.StandardInput.Write($"CREATE TABLE t (id INTEGER, name TEXT, score REAL);\nBEGIN;\n.mode csv\n.import {csv} t\nCOMMIT;\n");
    // End of input is what makes the sqlite3 shell quit, so WaitForExit depends on this close. The
    // measured time includes process start-up.
    p.StandardInput.Close();
    p.WaitForExit();
    return sw.Elapsed.TotalSeconds;
}
