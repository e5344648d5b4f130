namespace Qel.Host.Tests.Net;

/// <summary>
/// Tests that count process-wide resources (threads, sockets, allocated bytes) or set process-wide hooks run alone,
/// so no other test disturbs what they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialNetCollection
{
    public const string Name = "Serial network tests";
}
