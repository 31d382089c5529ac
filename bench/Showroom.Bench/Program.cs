using Showroom.Bench;
using Showroom.Bench.Soak;

Showroom.Backends.Geometry.NativeMeshDecoders.Install();

var benchmarks = new (string Name, double Goal, Func<Comparison> Run)[]
{
    (CatalogueParseBench.Name, CatalogueParseBench.Goal, CatalogueParseBench.Run),
    (FrameBench.Name, FrameBench.Goal, FrameBench.Run),
    (DownloadBench.Name, DownloadBench.Goal, DownloadBench.Run),
    (ExplodeBench.Name, ExplodeBench.Goal, ExplodeBench.Run),
};

var wanted = args.Length == 0 ? "all" : args[0];
if (wanted == VideoMemoryBench.Child && args.Length == 2)
{
    return VideoMemoryBench.PlayChild(args[1]);
}

// The soak runs for minutes (its first argument, else SHOWROOM_SOAK_MINUTES, else 30), so "all" leaves it out.
if (wanted == SoakBench.Name)
{
    foreach (var line in SoakBench.Run(args[1..]))
    {
        Console.WriteLine(line);
    }

    return 0;
}

// Benchmarks that print their own lines (against an idle program, absolute goals, several figures,
// no peer), in the order "all" runs them.
var reports = new (string Name, Func<IEnumerable<string>> Run)[]
{
    (BundleMemoryBench.Name, () => [BundleMemoryBench.Run()]),
    (PanelVideoStartBench.Name, () => [PanelVideoStartBench.Run()]),
    (DecodeBench.Name, DecodeBench.Run),
    (VideoMemoryBench.Name, () => [VideoMemoryBench.Run()]),
    (PlaybackBench.Name, PlaybackBench.Run),
    (TrackingBench.Name, TrackingBench.Run),
    (TrackingBench.DetectionName, TrackingBench.DetectionScaling),
    (TrackingEnvelopeBench.Name, TrackingEnvelopeBench.Run),
    (ModelLoadBench.Name, ModelLoadBench.Run),
    (CompressedLoadBench.Name, CompressedLoadBench.Run),
    (ModelFrameBench.Name, ModelFrameBench.Run),
    (ShowroomVideoFrameBench.Name, ShowroomVideoFrameBench.Run),
    (PickBench.Name, PickBench.Run),
    (ShowroomClickBench.Name, ShowroomClickBench.Run),
    (FuzzBench.Name, FuzzBench.Run),
};

var chosen = wanted == "all" ? benchmarks : benchmarks.Where(b => b.Name == wanted).ToArray();
var chosenReports = wanted == "all" ? reports : reports.Where(r => r.Name == wanted).ToArray();
if (chosen.Length == 0 && chosenReports.Length == 0)
{
    Console.Error.WriteLine($"unknown benchmark '{wanted}'; choose one of: all, {SoakBench.Name}, {string.Join(", ", benchmarks.Select(b => b.Name).Concat(reports.Select(r => r.Name)))}");
    return 2;
}

#if DEBUG
Console.WriteLine("warning: a Debug build; figures only mean something with -c Release");
#endif

foreach (var (_, goal, run) in chosen)
{
    Console.WriteLine(run().Format(goal));
}

foreach (var (_, run) in chosenReports)
{
    foreach (var line in run())
    {
        Console.WriteLine(line);
    }
}

return 0;
