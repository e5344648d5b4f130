namespace Qel.Host.Tests.Text;

/// <summary>
/// The fixer's two option flags are process-wide; tests that call it run one after another so that no test
/// sees another's flags between setting them and shaping.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ArabicFixerCollection
{
    public const string Name = "Arabic fixer flags";
}
