using Showroom.ContentBuilder;

namespace Showroom.Tests.Program;

/// <summary>The sample content built once for the program tests, served with --content-dir.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public SampleContentFixture()
    {
        Folder = Directory.CreateTempSubdirectory("showroom-sample-").FullName;
        SampleContent.Build(Folder);
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

[CollectionDefinition(Name)]
public sealed class ProgramCollection : ICollectionFixture<SampleContentFixture>
{
    public const string Name = "program";
}
