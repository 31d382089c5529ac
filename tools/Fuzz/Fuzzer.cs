using Showroom.App.Content;

namespace Showroom.Fuzz;

/// <summary>How many cases of each kind, how large a huge value is, and how long a case may run.</summary>
public sealed record FuzzOptions
{
    public int Catalogues { get; init; } = 50;

    public int Bundles { get; init; } = 50;

    public int Models { get; init; } = 20;

    public int Media { get; init; } = 10;

    public int HugeChars { get; init; } = 100_000;

    /// <summary>Where the input of a model case with a fault is kept, to read it again by hand; none when null.</summary>
    public string? KeepFolder { get; init; }

    public TimeSpan CaseTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>What the process may allocate during one case before it counts as a fault: far more than the limits on models, catalogues and bundles let a case keep.</summary>
    public long MaxCaseAllocation { get; init; } = 1L << 30;

    /// <summary>A one-second clip played to its end on a loaded machine.</summary>
    public TimeSpan MediaTimeout { get; init; } = TimeSpan.FromSeconds(20);
}

/// <summary>Runs every kind of case from one seed against the real parts, in a temp root of its own, and counts what came of them.</summary>
public static class Fuzzer
{
    public static async Task<FuzzReport> RunAsync(int seed, FuzzOptions options, Action<string>? progress = null)
    {
        // The compressed model cases run the real native decoders.
        Showroom.Backends.Geometry.NativeMeshDecoders.Install();
        using var root = new FuzzRoot();
        // Watching from before the first case: a write outside the root is caught wherever it lands.
        if (options.KeepFolder != null)
        {
            Directory.CreateDirectory(options.KeepFolder);
        }

        using var watch = WriteWatch.Start(options.KeepFolder != null ? [root.Path, options.KeepFolder] : [root.Path]);
        Directory.CreateDirectory(Path.Combine(root.Served, "fuzz"));
        await using var server = await ContentServer.StartAsync(root.Served, 0, null);
        _ = watch.Take();
        var context = new FuzzContext(seed, root, server, options, watch);
        var report = new FuzzReport { Seed = seed, Watch = watch.How };
        var kinds = new (string Name, int Count, Action<KindReport, int> Run)[]
        {
            ("catalogue", options.Catalogues, (r, n) => new CatalogueCases(context, r).Run(n)),
            ("bundle", options.Bundles, (r, n) => new BundleCases(context, r).Run(n)),
            ("model", options.Models, (r, n) => new ModelCases(context, r).Run(n)),
            ("media", options.Media, (r, n) => new MediaCases(context, r).Run(n)),
        };
        foreach (var (index, (name, count, run)) in kinds.Index())
        {
            context.StartKind(index);
            var kind = new KindReport(name);
            report.Kinds.Add(kind);
            if (count > 0)
            {
                run(kind, count);
            }

            progress?.Invoke(kind.Line());
        }

        return report;
    }
}
