using qel;

namespace Qel.Host.Tests.Screens;

/// <summary>Texts from the game server used as patterns: filled when well formed, shown as they came otherwise.</summary>
public sealed class ServerTextTests
{
    [Theory]
    [InlineData("Lifted in {1}", "Lifted in 1d:01:01:01")]
    [InlineData("{0}{1}", "1d:01:01:01")]
    [InlineData("{{1}} stays, {1} fills", "{1} stays, 1d:01:01:01 fills")]
    [InlineData("[{1,14}]", "[   1d:01:01:01]")]
    [InlineData("[{1,-12}]", "[1d:01:01:01 ]")]
    [InlineData("no pattern at all", "no pattern at all")]
    [InlineData("", "")]
    // malformed: the text exactly as it came
    [InlineData("{2}", "{2}")]
    [InlineData("{1", "{1")]
    [InlineData("1}", "1}")]
    [InlineData("{x}", "{x}")]
    [InlineData("{-1}", "{-1}")]
    [InlineData("{1,1000000000}", "{1,1000000000}")] // would be a gigabyte of spaces
    [InlineData("{1,}", "{1,}")]
    [InlineData("{ {1} }", "{ {1} }")]
    public void Patterns(string pattern, string expected) =>
        Assert.Equal(expected, ServerText.Format(pattern, "", "1d:01:01:01"));

    [Theory]
    [InlineData("{0:0.0} %", "12.5 %")]
    [InlineData("{0:D4}", "{0:D4}")] // a double has no D format: as it came
    [InlineData("{0:F100000}", "{0:F100000}")] // a precision that would make a huge string
    public void Formats_apply_to_numbers_within_limits(string pattern, string expected) =>
        Assert.Equal(expected, ServerText.Format(pattern, 12.5));

    [Fact]
    public void A_null_pattern_is_an_empty_text() => Assert.Equal("", ServerText.Format(null, "x"));
}
