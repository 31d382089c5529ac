using Showroom.Fuzz;

namespace Showroom.Bench;

/// <summary>The long fuzz: many more cases of every kind than the test's short run, on a seed of its own (FUZZ_SEED to change it).</summary>
internal static class FuzzBench
{
    public const string Name = "fuzz";

    public static IEnumerable<string> Run()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out var s) ? s : 2026;
        // FUZZ_SCALE is a percentage of the cases below: 25 a quarter, 200 twice as many.
        var percent = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SCALE"), out var p) ? p : 100;
        var scale = percent / 100.0;
        int Of(int n) => Math.Max(1, (int)(n * scale));
        // FUZZ_KEEP names a folder for the files of model cases with a fault.
        var options = new FuzzOptions
        {
            Catalogues = Of(2000), Bundles = Of(2000), Models = Of(400), Media = Of(200), HugeChars = 1_000_000,
            KeepFolder = Environment.GetEnvironmentVariable("FUZZ_KEEP") is { Length: > 0 } keep ? Path.GetFullPath(keep) : null,
        };
        var started = DateTime.UtcNow;
        var ran = $"fuzz at FUZZ_SCALE={percent} (per cent of the full run): catalogue {options.Catalogues}, bundle {options.Bundles}, model {options.Models}, media {options.Media} cases";
        Console.Error.WriteLine(ran);
        var report = Fuzzer.RunAsync(seed, options, line => Console.Error.WriteLine("fuzz: " + line)).GetAwaiter().GetResult();
        return [ran, .. report.Lines(), $"fuzz took {(DateTime.UtcNow - started).TotalMinutes:0.0} min"];
    }
}
