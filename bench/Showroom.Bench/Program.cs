using Showroom.Bench;

var benchmarks = new (string Name, double Goal, Func<Comparison> Run)[]
{
    (CatalogueParseBench.Name, CatalogueParseBench.Goal, CatalogueParseBench.Run),
    (FrameBench.Name, FrameBench.Goal, FrameBench.Run),
    (DownloadBench.Name, DownloadBench.Goal, DownloadBench.Run),
};

var wanted = args.Length == 0 ? "all" : args[0];
var chosen = wanted == "all" ? benchmarks : benchmarks.Where(b => b.Name == wanted).ToArray();
if (chosen.Length == 0 && wanted is not BundleMemoryBench.Name and not PanelVideoStartBench.Name and not DecodeBench.Name and not PlaybackBench.Name and not TrackingBench.Name and not TrackingEnvelopeBench.Name)
{
    Console.Error.WriteLine($"unknown benchmark '{wanted}'; choose one of: all, {string.Join(", ", benchmarks.Select(b => b.Name))}, {BundleMemoryBench.Name}, {PanelVideoStartBench.Name}, {DecodeBench.Name}, {PlaybackBench.Name}, {TrackingBench.Name}, {TrackingEnvelopeBench.Name}");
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

// An absolute goal, not a ratio, so it stands apart too.
if (wanted is "all" or PanelVideoStartBench.Name)
{
    Console.WriteLine(PanelVideoStartBench.Run());
}

// Frames per second against the ffmpeg tool's, a ratio the other way round, so it stands apart too.
if (wanted is "all" or DecodeBench.Name)
{
    Console.WriteLine(DecodeBench.Run());
}

// Figures of real-time playback in the window; no peer plays our frames.
if (wanted is "all" or PlaybackBench.Name)
{
    Console.WriteLine(PlaybackBench.Run());
}

// Several figures (per frame for several target counts, then per load), so it stands apart too.
if (wanted is "all" or TrackingBench.Name)
{
    foreach (var line in TrackingBench.Run())
    {
        Console.WriteLine(line);
    }
}

// Where recognition works in the simulated camera: rates and errors, no peer.
if (wanted is "all" or TrackingEnvelopeBench.Name)
{
    foreach (var line in TrackingEnvelopeBench.Run())
    {
        Console.WriteLine(line);
    }
}

return 0;
