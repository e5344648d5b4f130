/*
 * Measures the bytes that the Arabic fixer allocates on the current thread once its buffers have
 * grown to fit the text. Each of its three call forms runs on a long mixed sample, and the third
 * run is compared with the size of the returned string.
 */
using ArabicSupport;

namespace Qel.Host.Tests.Text;

/// <summary>Once its buffers are warm, a fix allocates the returned string and nothing else.</summary>
[Collection(ArabicFixerCollection.Name)]
public sealed class ArabicAllocationTests
{
    /// <summary>
    /// Mixes letters, marks, numbers, matched and unmatched brackets and a surrogate pair, so the
    /// measured run passes through many shaping branches.
    /// </summary>
    private const string Sample =
        "\u0645\u0631\u062D\u0628\u0627 hello (\u0633\u0644\u0627\u0645 world) 1,000.50$ \u0628\u064E\u0651\u0628 10:30 [x]\n"
        + "\u0627\u0644\u0639\u0631\u0628\u064A\u0629 \uD83D\uDE00 {\u0628 abc} \u0628(\n";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_warm_fix_allocates_only_its_result(int mode)
    {
        string text = string.Concat(Enumerable.Repeat(Sample, 200));
        Func<string, string> fix = mode switch
        {
            0 => s => ArabicFixer.Fix(s),
            1 => s => ArabicFixer.Fix(s, true, false),
            _ => s => ArabicFixer.Fix(s, false),
        };
        string result = fix(text);
        fix(text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        result = fix(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two bytes per UTF-16 unit, with 32 more to cover the string's header, length, terminator
        // and alignment.
        long stringSize = 2L * result.Length + 32;
        Assert.InRange(allocated, 0, stringSize);
    }
}
