using Showroom.Bench;

var benchmarks = new (string Name, double Goal, Func<Comparison> Run)[]
{
    (CatalogueParseBench.Name, CatalogueParseBench.Goal, CatalogueParseBench.Run),
    (FrameBench.Name, FrameBench.Goal, FrameBench.Run),
    (DownloadBench.Name, DownloadBench.Goal, DownloadBench.Run),
};

var wanted = args.Length == 0 ? "all" : args[0];
var chosen = wanted == "all" ? benchmarks : benchmarks.Where(b => b.Name == wanted).ToArray();
if (chosen.Length == 0 && wanted != BundleMemoryBench.Name)
{
    Console.Error.WriteLine($"unknown benchmark '{wanted}'; choose one of: all, {string.Join(", ", benchmarks.Select(b => b.Name))}, {BundleMemoryBench.Name}");
    return 2;
}

#if DEBUG
Console.WriteLine("warning: a Debug build; figures only mean something with -c Release");
#endif

foreach (var (_, goal, run) in chosen)
{
    Console.WriteLine(run().Format(goal));
}

// Not a ratio against a peer but against the idle program, so it stands apart.
if (wanted is "all" or BundleMemoryBench.Name)
{
    Console.WriteLine(BundleMemoryBench.Run());
}

return 0;
