namespace Showroom.Tests.Support;

/// <summary>
/// Tests whose server trickles against a real-time idle limit: run apart from the others, so the
/// suite's own CPU-heavy tests (decoding, recognition) can't starve a transfer past its limit.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
