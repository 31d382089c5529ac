namespace Showroom.App.Content;

public sealed class ContentServerOptions
{
    /// <summary>Faults to inject; empty for a well-behaved server. Stays live after start.</summary>
    public ContentFaultRules FaultRules { get; init; } = new();

    /// <summary>What clients may hold of the server.</summary>
    public ContentServerLimits Limits { get; init; } = new();
}
