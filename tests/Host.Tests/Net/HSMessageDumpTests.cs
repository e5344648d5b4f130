/*
 * Pins the exact text of HSMessage.ToString: size and type, then the data as characters and again
 * as decimal bytes, with a line of asterisks after each part.
 */
using qel;

namespace Qel.Host.Tests.Net;

public class HSMessageDumpTests
{
    const string Rule = "********************************";

    [Fact]
    public void DumpShowsHeaderCharactersAndDecimalBytesWithABreakAfterEveryTenthIndex()
    {
        var message = new HSMessage { Size = 12, Type = 3, Data = "ABCDEFGHIJKL"u8.ToArray() };

        // The break follows index 10, the value 75, so the first row holds eleven numbers and 76
        // starts the second.
        Assert.Equal(
            "Size '12', Type '3'. Data:\n" + Rule + "\nABCDEFGHIJKL\n" + Rule + "\n" +
            "65,66,67,68,69,70,71,72,73,74,75,\n76,\n" + Rule + "\n",
            message.ToString());
    }

    [Fact]
    public void DumpOfAnEmptyMessageKeepsItsLayout()
    {
        Assert.Equal("Size '0', Type '65535'. Data:\n" + Rule + "\n\n" + Rule + "\n\n" + Rule + "\n",
            new HSMessage { Type = 65535 }.ToString());
    }
}
