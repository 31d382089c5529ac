using Showroom.Fuzz;
using Xunit.Abstractions;

namespace Showroom.Tests.Fuzz;

/// <summary>
/// The short fuzz on a fixed seed: every kind of hostile input against the real parts, none may
/// crash, hang, go unlogged when refused, or write outside the program's folders.
/// </summary>
[Collection(WritesWatchedCollection.Name)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    private static readonly FuzzOptions Short = new() { Catalogues = 60, Bundles = 60, Models = 16, Media = 10 };

    [Fact]
    public async Task The_short_fuzz_finds_no_fault_and_meets_both_refusals_and_acceptances()
    {
        var report = await Fuzzer.RunAsync(14, Short);
        foreach (var line in report.Lines())
        {
            output.WriteLine(line);
        }

        Assert.Empty(report.Faults);
        Assert.Equal([Short.Catalogues, Short.Bundles, Short.Models, Short.Media], report.Kinds.Select(k => k.Cases));
        // Generators that only ever produced one outcome would test half of what they claim.
        Assert.All(report.Kinds, k => Assert.True(k.Refused > 0 && k.Accepted > 0, k.Line()));
    }

    [Fact]
    public async Task Hostile_compressed_models_are_refused_or_dropped_by_line_and_never_crash_the_decoders()
    {
        // A quarter of the model cases start from a Draco or meshopt copy; a native crash ends the test run itself.
        var options = new FuzzOptions { Catalogues = 0, Bundles = 0, Models = 160, Media = 0 };
        var report = await Fuzzer.RunAsync(25, options);
        foreach (var line in report.Lines())
        {
            output.WriteLine(line);
        }

        Assert.Empty(report.Faults);
        var models = report.Kinds.Single(k => k.Kind == "model");
        Assert.Contains(models.Reasons.Keys, r => r.Contains("meshopt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("catalogue")]
    [InlineData("bundle")]
    public async Task A_case_is_charged_what_its_own_thread_allocated_not_what_another_thread_did_meanwhile(string kind)
    {
        var options = new FuzzOptions
        {
            Catalogues = kind == "catalogue" ? 10 : 0, Bundles = kind == "bundle" ? 10 : 0, Models = 0, Media = 0,
            MaxCaseAllocation = 256L << 20,
        };
        // Another thread's churn, as the test suite's other work or a case's late download would be.
        using var stop = new CancellationTokenSource();
        var churn = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.KeepAlive(new byte[4 << 20]);
            }
        });
        var report = await Fuzzer.RunAsync(14, options);
        await stop.CancelAsync();
        await churn;

        Assert.DoesNotContain(report.Faults, f => f.Contains("allocated while it ran", StringComparison.Ordinal));
        Assert.True(report.Kinds.Single(k => k.Kind == kind).MostAllocated.Bytes < options.MaxCaseAllocation);
    }
}
