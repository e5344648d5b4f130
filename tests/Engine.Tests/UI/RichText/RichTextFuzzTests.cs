/*
 * Pushes seeded random markup through one rich text compiler and checks that each text compiles
 * and draws without an exception, inside the time cap and with sane chunk rectangles. The test
 * registers a silent device and a shaper in the static RichTextEngine, takes a compiler from its
 * pool and uses it for the whole run, so anything left over from one text meets the next. Make
 * picks the shape of a text from its number, and the device only measures. Compiler, shaper and
 * device are given back at the end, even when an input fails.
 */
using System.Diagnostics;
using System.Text;
using Qel.Engine.UI.RichText;
using Xunit.Abstractions;

namespace Qel.Engine.Tests.UI.RichText;

/// <summary>
/// Ten thousand random and garbled markup texts through parsing, layout and drawing: nothing may throw, and each
/// must finish far inside a generous time cap (a cap that only a quadratic or endless case reaches).
/// </summary>
[Collection(RichTextStateCollection.Name)]
public sealed class RichTextFuzzTests
{
    private static readonly TimeSpan PerInputCap = TimeSpan.FromSeconds(2);
    private readonly ITestOutputHelper _out;

    public RichTextFuzzTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Fragments for the parser's edges: sizes out of range, quotes and comments left open, end
    /// tags without a start, and a character entity beyond U+10FFFF, the last code point.
    /// </summary>
    private static readonly string[] Tags =
    {
        "<b>", "</b>", "<i>", "</i>", "<u>", "</u>", "<strong>", "<em>", "<br>", "<br/>", "</br>", "<p>", "</p>", "<div>",
        "<span id=x>", "</span>", "<font size=40 color=#00ff00>", "<font face='a' size='-3' color='nope'>", "</font>",
        "<a href=\"link:1\">", "<a>", "</a>", "<img src=\"emoji/smile\">", "<img src=\"../../etc/passwd\" fps=9>",
        "<img src=#time/>", "<img width=999999 height=-1 src=x>", "<font effect=shadow effectamount=99>", "<!-- c -->",
        "<!--", "<", ">", "</", "<>", "< b>", "<b", "<font size=\"", "<a href='", "&", "&amp;", "&#x1F600;", "&#99999999;",
        "&lt", "&#;", "<x-y z=1>", "</nothing>", "<B>", "<IMG SRC=a/b>",
    };

    private static readonly string[] Words =
    {
        "hello", "world", "中文", "字符测试", "。", "，", "مرحبا", "بالعالم", "100", "12:30", "$", "(", ")", "-", "—",
        "日本語です", "한국어", "😀", "a", "supercalifragilisticexpialidocious", "\t", "\n", " ", "  ",
    };

    [Fact]
    public void TenThousandGarbledInputsLayOutWithoutExceptionsAndInBoundedTime()
    {
        var device = new NullCountingDevice();
        RichTextEngine.RegisterDevice(device);
        // Reverses UTF-16 units, not whole characters, so a surrogate pair inside a shaped run
        // comes back as two lone halves.
        RichTextEngine.Shaper = s => new string(s.Reverse().ToArray());
        var compiler = RichTextEngine.GetCompiler();
        // The fixed seed makes input #n repeat from run to run, but only while the number and
        // order of draws stay the same: one more Next call changes the texts after it.
        var rng = new Random(20261224);
        var worst = TimeSpan.Zero;
        string worstInput = "";
        try
        {
            for (int n = 0; n < 10_000; n++)
            {
                var input = Make(rng, n);
                // About a quarter of the texts get width 0, which lays them out without wrapping;
                // the rest get 1 to 599.
                int width = rng.Next(4) == 0 ? 0 : rng.Next(1, 600);
                var sw = Stopwatch.StartNew();
                try
                {
                    // The number also picks the shape in Make, so shapes 0, 2 and 4 run with
                    // merging on and 1, 3 and 5 with it off; the mixed shape meets both settings.
                    compiler.MergeSameTextChunks = (n & 1) == 0;
                    // Line spacing runs from -5 to 19, so lines may overlap, and the draw below is
                    // limited to 0 to 49 lines.
                    compiler.Compile(input, width, rng.Next(-5, 20));
                    compiler.Draw(0.02f, null, rng.Next(0, 50));
                }
                catch (Exception e)
                {
                    Assert.Fail($"input #{n} threw {e.GetType().Name}: {e.Message}\n{Escape(input)}");
                }
                sw.Stop();
                if (sw.Elapsed > worst) { worst = sw.Elapsed; worstInput = input; }
                Assert.True(sw.Elapsed < PerInputCap, $"input #{n} took {sw.Elapsed.TotalMilliseconds:F0} ms ({input.Length} chars)");
                foreach (var line in compiler.Lines)
                    foreach (var c in line.Chunks)
                        Assert.True(c.Rect.X >= 0 && c.Rect.Width >= 0 && c.Rect.Height >= 0 && c.Rect.Y >= line.Y, $"input #{n}: chunk {c}");
            }
        }
        finally
        {
            compiler.Dispose();
            RichTextEngine.Shaper = null;
            RichTextEngine.ReleaseDevice();
        }
        _out.WriteLine($"slowest input: {worst.TotalMilliseconds:F1} ms for {worstInput.Length} characters");
    }

    private static string Make(Random rng, int n)
    {
        var sb = new StringBuilder();
        switch (n % 10)
        {
            case 0: // deep nesting, mostly unclosed
                int depth = rng.Next(50, 1500);
                for (int i = 0; i < depth; i++) sb.Append(Tags[rng.Next(Tags.Length)]).Append(rng.Next(3) == 0 ? Words[rng.Next(Words.Length)] : "");
                break;
            case 1: // a huge attribute, sometimes without its closing quote
                sb.Append("<font color=\"").Append('x', rng.Next(1000, 20_000));
                // When this is left out, no later double quote exists, so the value stays open to
                // the end of the text.
                if (rng.Next(2) == 0) sb.Append("\">text</font>");
                sb.Append("<a href='").Append('<', rng.Next(100, 5000)).Append(" tail");
                break;
            case 2: // invalid UTF-8 turned into text
                var bytes = new byte[rng.Next(1, 3000)];
                rng.NextBytes(bytes);
                // Invalid sequences decode to U+FFFD, so lone surrogates cannot come from here;
                // the next shape makes those.
                sb.Append(Encoding.UTF8.GetString(bytes));
                break;
            case 3: // raw UTF-16 code units, lone surrogates and all
                int len = rng.Next(1, 3000);
                for (int i = 0; i < len; i++) sb.Append((char)rng.Next(0, 0x10000));
                break;
            case 4: // one endless word, and a long run of ideographs
                sb.Append('w', rng.Next(1, 4000)).Append(' ').Append('字', rng.Next(1, 2000));
                break;
            case 5: // many "<" that never close
                for (int i = rng.Next(100, 5000); i > 0; i--) sb.Append(rng.Next(2) == 0 ? "<a x=\"" : "<b ");
                break;
            default: // a mixture of tags, words and entities
                // Numbers ending in 6 to 9 land here, 4,000 of the 10,000 texts; about a third of
                // the pieces are tags.
                int parts = rng.Next(1, 400);
                for (int i = 0; i < parts; i++)
                    sb.Append(rng.Next(3) == 0 ? Tags[rng.Next(Tags.Length)] : Words[rng.Next(Words.Length)]).Append(rng.Next(2) == 0 ? " " : "");
                break;
        }
        return sb.ToString();
    }

    private static string Escape(string s) => s.Length > 300 ? s[..300] + "…" : s;

    /// <summary>Metrics like the recording device's, without keeping the draws.</summary>
    private sealed class NullCountingDevice : RichTextDevice
    {
        public override RichTextFont LoadFont(string face, int size, bool bold, bool italic) => new F(face, size, bold, italic);
        /// <summary>
        /// A picture is 16 × 16 whatever its source, so other sizes come only from the width and
        /// height attributes in the markup.
        /// </summary>
        public override RichTextImage LoadImage(string src, int fps) => new I();
        public override void FillRect(RichRect rect, Color color, object? userData) { }

        private sealed class F : RichTextFont
        {
            public F(string face, int size, bool bold, bool italic) : base(face, size, bold, italic) { }
            public override int LineSpacing => Size;
            public override int WhiteSize => Size / 4;
            public override RichSize Measure(string text) => new(RecordingDevice.Pixels(text, Size), Size);
            public override void Draw(string id, RichRect rect, Color color, string text, bool isEffect, TextEffect effect, Color effectColor, int effectAmount, string linkText, object? userData) { }
        }

        private sealed class I : RichTextImage
        {
            public override int Width => 16;
            public override int Height => 16;
            public override void Draw(string id, RichRect rect, Color color, string linkText, object? userData) { }
        }
    }
}
