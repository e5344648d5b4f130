using ArabicSupport;

namespace Qel.Host.Tests.Text;

/// <summary>The pieces behind the fixer where a whole line would hide the fault: run shaping, marks, bracket pairs, the letter table.</summary>
[Collection(ArabicFixerCollection.Name)]
public sealed class ArabicShapingPartsTests
{
    [Theory]
    [InlineData("\u06281", true, "\u0661\u0628")] // ASCII digit inside a run becomes U+0661 and, as a number, is placed left of the reversed letters
    [InlineData("\u06281", false, "1\u0628")]
    [InlineData("\u0628\u062812", true, "\u0661\u0662\uFE90\uFE91")] // two digits keep their order
    public void Run_shaping_turns_ascii_digits_into_arabic_indic_when_asked(string run, bool hindu, string expected)
    {
        Assert.Equal(ArabicFixerCaseTests.Escape(expected), ArabicFixerCaseTests.Escape(ShapeRun(run, false, hindu)));
    }

    [Theory]
    [InlineData("\u0628\uD83D\uDE00\u0628", "\uFE90\uD83D\uDE00\uFE91")] // surrogate pair inside a run: kept in order, behs join around it
    [InlineData("\u0628\u0661,\u0662", "\u0661,\u0662\u0628")] // separator between digits held with them
    [InlineData("\u0628,\u0662", "\u0662,\u0628")] // comma without a digit before it is punctuation, reversed
    [InlineData("\u0628\u0640\u0628", "\uFE90\u0640\uFE91")] // tatweel: joins on both sides, unchanged itself
    public void Run_shaping_visual_order(string run, string expected)
    {
        Assert.Equal(ArabicFixerCaseTests.Escape(expected), ArabicFixerCaseTests.Escape(ShapeRun(run, true, false)));
    }

    [Fact]
    public void Marks_are_recorded_where_they_go_back()
    {
        // beh shadda fatha teh kasra: shadda+fatha combine into one mark after beh; kasra follows teh.
        var marks = new GrowList<TashkeelLocation>();
        Span<char> bare = stackalloc char[8];
        int length = Tashkeel.RemoveTashkeel("\u0628\u0651\u064E\u062A\u0650", bare, marks);
        Assert.Equal("\u0628\u062A", new string(bare[..length]));
        Assert.Equal([new TashkeelLocation('\uFC60', 1), new TashkeelLocation('\u0650', 3)], marks.Span.ToArray());

        Span<char> back = stackalloc char[8];
        int total = Tashkeel.ReturnTashkeel("\u0628\u062A", marks.Span, back);
        Assert.Equal("\u0628\uFC60\u062A\u0650", new string(back[..total]));
    }

    [Fact]
    public void Bracket_pairs_match_the_leftward_counting_scan()
    {
        // Reference: for each closing bracket, scan left counting closers of its kind until an opener of its
        // kind meets a zero count. The fixer finds the same pairs in one pass.
        var random = new Random(1234);
        var pairs = new BracketPairs();
        const string alphabet = "()[]{}a";
        for (int round = 0; round < 3000; round++)
        {
            char[] line = new char[random.Next(0, 14)];
            for (int k = 0; k < line.Length; k++)
            {
                line[k] = alphabet[random.Next(alphabet.Length)];
            }
            pairs.Find(line);
            Assert.Equal(ReferencePairs(line), pairs.Partners(line.Length).ToArray());
        }
    }

    [Fact]
    public void Letter_table_maps_41_letters_to_isolated_forms()
    {
        ArabicTable table = ArabicTable.ArabicMapper;
        Assert.Equal(41, table.MapList.Count);
        Assert.Equal('\uFE8F', table.Convert('\u0628'));
        Assert.Equal('\uFBFC', table.Convert('\u0649')); // alef maksura takes the four-form Farsi yeh
        Assert.Equal('\uFB92', table.Convert('\u06AF'));
        Assert.Equal('\u0640', table.Convert('\u0640')); // tatweel is no letter of the table
        Assert.Equal('a', table.Convert('a'));
        foreach (ArabicMapping m in table.MapList)
        {
            Assert.Equal((char)m.To, table.Convert((char)m.From));
        }
    }

    private static string ShapeRun(string run, bool showTashkeel, bool hindu)
    {
        var dest = new CharBuffer();
        new RunShaper().FixLine2(run, dest, showTashkeel, hindu);
        return new string(dest.Span);
    }

    private static int[] ReferencePairs(char[] line)
    {
        int[] partner = Enumerable.Repeat(-1, line.Length).ToArray();
        for (int k = line.Length - 1; k >= 1; k--)
        {
            char close = line[k];
            if (close is not (')' or ']' or '}'))
            {
                continue;
            }
            char open = close switch { ')' => '(', ']' => '[', _ => '{' };
            int counter = 0;
            for (int j = k - 1; j >= 0; j--)
            {
                if (line[j] == close)
                {
                    counter++;
                }
                else if (line[j] == open)
                {
                    if (counter > 0)
                    {
                        counter--;
                    }
                    else
                    {
                        partner[j] = k;
                        break;
                    }
                }
            }
        }
        return partner;
    }
}
