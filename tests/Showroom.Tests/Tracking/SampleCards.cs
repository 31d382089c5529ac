using Showroom.Backends.Tracking;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Tracking;

/// <summary>The sample recognition cards, built once into a temporary folder, with their features loaded.</summary>
public sealed class SampleCards : IDisposable
{
    public SampleCards()
    {
        Root = Directory.CreateTempSubdirectory("showroom-cards-").FullName;
        SampleContent.Build(Root);
        Paths = [.. Directory.GetFiles(Path.Combine(Root, "files", "scan"), "*.jpg", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        Features = [.. Paths.Select((p, i) => TargetFeatureBuilder.Build(i + 1, Path.GetFileNameWithoutExtension(p), p, CardWidth, out _)
            ?? throw new InvalidOperationException($"sample card {p} did not load"))];
    }

    /// <summary>Printed width of every card on the simulated desk, in metres.</summary>
    public const float CardWidth = 0.15f;

    public string Root { get; }

    public IReadOnlyList<string> Paths { get; }

    /// <summary>Features of card i have target id i + 1.</summary>
    public IReadOnlyList<TargetFeatures> Features { get; }

    public void Dispose()
    {
        foreach (var f in Features)
        {
            f.Dispose();
        }

        Directory.Delete(Root, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class SampleCardsCollection : ICollectionFixture<SampleCards>
{
    public const string Name = "sample cards";
}
