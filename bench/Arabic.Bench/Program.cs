/*
 * Times ArabicFixer.Fix on three texts from MixedText: many lines, one long line and a short
 * label. Measure runs a function over a text, prints one table row and returns the median time in
 * milliseconds. ReverseLines is measured first for each text, and its median goes into the later
 * calls as the divisor of their ratio, so a baseline must run before the cases that use it.
 */
using System.Diagnostics;
using ArabicSupport;
using Qel.Arabic.Bench;

// Characters per second and bytes allocated per call of the Arabic fixer, side by side with a baseline that
// does the least any visual-order rewrite must do: copy each line reversed into a new string.
const int MiB = 1 << 20;
string lines = MixedText.Build(MiB, withLineFeeds: true);
string oneLine = MixedText.Build(MiB, withLineFeeds: false);
string label = MixedText.Build(48, withLineFeeds: false);

Console.WriteLine($"input: {MiB} UTF-16 code units ({lines.Count(c => c == '\n')} lines of ~70), label: {label.Length} code units");
Console.WriteLine($"{"case",-38} {"median ms",10} {"Mchar/s",9} {"x baseline",10} {"alloc B/call",13} {"result B",10}");

double baseline = Measure("baseline: reverse each line (copy)", lines, ReverseLines, 0);
Measure("Fix(text)  lines", lines, s => ArabicFixer.Fix(s), baseline);
Measure("Fix(text, true, false)  lines, marks", lines, s => ArabicFixer.Fix(s, true, false), baseline);
Measure("Fix(text, false)  LTR sentence", lines, s => ArabicFixer.Fix(s, false), baseline);
double baselineOne = Measure("baseline: reverse (copy), one line", oneLine, ReverseLines, 0);
Measure("Fix(text)  one 1 MiB line", oneLine, s => ArabicFixer.Fix(s), baselineOne);
// One call on 48 characters is too short to time alone, so each sample covers 20,000 calls and is
// divided by that number.
double baselineLabel = Measure("baseline: reverse (copy), label", label, ReverseLines, 0, repeat: 20_000);
Measure("Fix(label)  48-char label", label, s => ArabicFixer.Fix(s), baselineLabel, repeat: 20_000);

static double Measure(string name, string input, Func<string, string> run, double baselineMs, int repeat = 1)
{
    // Untimed passes, so that JIT work and first-use costs stay out of the samples.
    for (int w = 0; w < 3; w++)
    {
        for (int r = 0; r < repeat; r++)
        {
            run(input);
        }
    }
    var times = new List<double>();
    long allocated = 0;
    int resultBytes = 0;
    for (int round = 0; round < 15; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        string result = "";
        for (int r = 0; r < repeat; r++)
        {
            result = run(input);
        }
        TimeSpan elapsed = Stopwatch.GetElapsedTime(started);
        allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / repeat;
        // When the very same string comes back, no result was built, so its size counts as 0.
        resultBytes = ReferenceEquals(result, input) ? 0 : 2 * result.Length;
        times.Add(elapsed.TotalMilliseconds / repeat);
    }
    times.Sort();
    double median = times[times.Count / 2];
    double mcharPerSec = input.Length / (median / 1000) / 1e6;
    // A baseline passes 0 for baselineMs and is shown as 1.00, which also avoids dividing by zero.
    string ratio = baselineMs > 0 ? $"{median / baselineMs:F2}" : "1.00";
    Console.WriteLine($"{name,-38} {median,10:F4} {mcharPerSec,9:F1} {ratio,10} {allocated,13} {resultBytes,10}");
    return median;
}

static string ReverseLines(string text)
{
    return string.Create(text.Length, text, static (span, source) =>
    {
        source.AsSpan().CopyTo(span);
        int start = 0;
        while (start < span.Length)
        {
            // IndexOf counts from start, hence the addition below. For "ab\ncd" the first pass
            // reverses 0..2 and moves to 3, the second finds no feed and reverses 3..5, giving
            // "ba\ndc".
            int feed = span[start..].IndexOf('\n');
            int end = feed < 0 ? span.Length : start + feed;
            span[start..end].Reverse();
            start = end + 1;
        }
    });
}
