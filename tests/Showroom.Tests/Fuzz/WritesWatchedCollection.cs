namespace Showroom.Tests.Fuzz;

/// <summary>
/// Tests that watch this process's writes outside its folders: run apart, so the suite's other
/// tests writing their own temp files can't be taken for a case's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WritesWatchedCollection
{
    public const string Name = "Writes watched";
}
