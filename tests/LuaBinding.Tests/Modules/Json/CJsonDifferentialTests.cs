using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Qel.Lua.Tests.Modules.Json;

public class CJsonDifferentialTests(ITestOutputHelper output)
{
    // The distribution's C module predates Lua 5.4's integer subtype: it reads every JSON number as a float and
    // writes integers through "%.14g". Ours keeps integers exact both ways, which game code relies on for ids.
    const string WriteIntegersExactly = "integers are written with all their digits, not through %.14g";
    const string ReadIntegersAsIntegers = "JSON numbers without fraction or exponent decode to Lua integers";

    static readonly Dictionary<string, string> Accepted = new()
    {
        ["encode number 13"] = WriteIntegersExactly, // 123456789012345
        ["encode number 16"] = WriteIntegersExactly, // math.maxinteger
        ["encode number 17"] = WriteIntegersExactly, // math.mininteger
        ["decode 31 \"9223372036854775807\""] = ReadIntegersAsIntegers,
        ["decode 32 \"-9223372036854775808\""] = ReadIntegersAsIntegers,
    };

    // Small integers: the same value, only the subtype differs ("integer:7" here, "float:7" there).
    static readonly Differential.Rule[] Rules =
    [
        new(line => Regex.Replace(line, @"integer:(-?\d{1,15})(?=[^\d]|$)", "float:$1"), ReadIntegersAsIntegers),
    ];

    [Fact]
    public void SameOutputAsTheCModuleUnderLua54() =>
        Differential.Compare(output, "Json/cjson_differential.lua", Accepted, Rules);
}
