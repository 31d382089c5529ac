using Showroom.Fuzz;

namespace Showroom.Bench;

/// <summary>The long fuzz: many more cases of every kind than the test's short run, on a seed of its own (FUZZ_SEED to change it).</summary>
internal static class FuzzBench
{
    public const string Name = "fuzz";

    public static IEnumerable<string> Run()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out var s) ? s : 2026;
        var options = new FuzzOptions { Catalogues = 2000, Bundles = 2000, Models = 400, Media = 200, HugeChars = 1_000_000 };
        var started = DateTime.UtcNow;
        var report = Fuzzer.RunAsync(seed, options, line => Console.Error.WriteLine("fuzz: " + line)).GetAwaiter().GetResult();
        return [.. report.Lines(), $"fuzz took {(DateTime.UtcNow - started).TotalMinutes:0.0} min"];
    }
}
