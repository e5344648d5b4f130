/*
 * Builds the benchmark's input text from four fixed word tables, drawn with a seeded generator so
 * that runs measure the same characters. Build picks a table by weight, then a word from it, and
 * puts one space or line feed after the word. The separator is one character in both modes and
 * costs no draw, so two texts of equal length differ only where a line feed replaces a space.
 */
using System.Text;

namespace Qel.Arabic.Bench;

/// <summary>A reproducible chat-like text: Arabic words (some with marks), Latin words, numbers with separators and currency, brackets, emoji.</summary>
internal static class MixedText
{
    private static readonly string[] ArabicWords =
    [
        "\u0645\u0631\u062D\u0628\u0627", "\u0633\u0644\u0627\u0645", "\u0627\u0644\u0639\u0631\u0628\u064A\u0629",
        "\u0643\u062A\u0627\u0628", "\u0645\u064E\u062F\u0652\u0631\u064E\u0633\u064E\u0629", "\u0644\u0622\u0644\u0626",
        "\u0628\u064E\u0651\u064A\u062A", "\u0634\u0643\u0631\u0627", "\u067E\u0698\u0648\u0647\u0634", "\u0645\u062D\u0645\u062F",
    ];

    private static readonly string[] LatinWords = ["hello", "world", "Level", "gold", "VIP", "clan", "ok"];

    private static readonly string[] Numbers = ["1,000", "2.5", "10:30", "100$", "\u20AC20", "7", "1/2", "\u0661\u0662\u0663"];

    private static readonly string[] Others = ["(", ")", "[x]", "(\u0628 abc)", "{gold}", "!", "\u061F", "\uD83D\uDE00", ",", "-"];

    public static string Build(int length, bool withLineFeeds)
    {
        var random = new Random(42);
        var text = new StringBuilder(length + 64);
        int lineLength = 0;
        while (text.Length < length)
        {
            int pick = random.Next(100);
            string token = pick switch
            {
                < 50 => ArabicWords[random.Next(ArabicWords.Length)],
                < 70 => LatinWords[random.Next(LatinWords.Length)],
                < 85 => Numbers[random.Next(Numbers.Length)],
                _ => Others[random.Next(Others.Length)],
            };
            text.Append(token);
            lineLength += token.Length + 1;
            // The count includes the separator and the longest word has 9 characters, so a line
            // closes at 71 to 80 characters, feed included.
            if (withLineFeeds && lineLength > 70)
            {
                text.Append('\n');
                lineLength = 0;
            }
            else
            {
                text.Append(' ');
            }
        }
        // The loop can overshoot by up to 9 characters; the cut leaves exactly the requested
        // number of UTF-16 units.
        text.Length = length;
        return text.ToString();
    }
}
