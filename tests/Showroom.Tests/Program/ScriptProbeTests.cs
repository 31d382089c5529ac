/*
 * Drives one headless run of the program by writing commands to its standard input and matching
 * the lines it prints. The test waits for the content server line, asks for levels while the load
 * scene is up, sends 1 to go on, asks for targets until a reply lists an object, and reads the
 * stats last. The order matters, because the stats check expects the showroom_a scene and its one
 * bundle.
 */
namespace Showroom.Tests.Program;

/// <summary>The figures and targets a script asks the running program for over standard input.</summary>
[Collection(ProgramCollection.Name)]
public sealed class ScriptProbeTests(SampleContentFixture content) : IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    public void In_the_showroom_the_probe_names_its_controls_and_balls_where_they_take_clicks_and_counts_its_bundle()
    {
        using var run = new ProgramRun(_home, "run", "--headless", "--content-dir", content.Folder, "--size", "540x960");
        Assert.True(run.WaitForLine(l => l.StartsWith("Content server ", StringComparison.Ordinal)));
        run.Send("send Probe levels");
        Assert.True(run.WaitForLine(l => l.StartsWith("Levels: scene load,", StringComparison.Ordinal) && l.Contains("bundles loaded 0", StringComparison.Ordinal)), Tail(run));

        run.Send("1");
        string? targets = null;
        // The request goes out again on each pass, since a reply given too early lists no object.
        // The result of the 300 ms wait is ignored: the pass succeeds once any line so far
        // matches, and the latest match is kept.
        Assert.True(ProgramRun.Until(() =>
        {
            run.Send("send Probe targets");
            run.WaitForLine(l => l.StartsWith("Targets: ", StringComparison.Ordinal) && l.Contains("object:", StringComparison.Ordinal), TimeSpan.FromMilliseconds(300));
            targets = run.Lines.LastOrDefault(l => l.StartsWith("Targets: ", StringComparison.Ordinal) && l.Contains("object:", StringComparison.Ordinal));
            return targets != null;
        }), Tail(run));

        var entries = targets!["Targets: ".Length..].Split(" | ");
        Assert.Contains(entries, e => e.StartsWith("button:Home@", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.StartsWith("button:Exterior@", StringComparison.Ordinal));
        Assert.All(entries, e =>
        {
            // The last @ splits name from position, so button:Home@270,900 gives 270 and 900; in a
            // 540x960 window the last pixel is 539,959.
            var at = e[(e.LastIndexOf('@') + 1)..].Split(',').Select(int.Parse).ToArray();
            Assert.InRange(at[0], 0, 539);
            Assert.InRange(at[1], 0, 959);
        });

        run.Send("send Probe stats");
        Assert.True(run.WaitForLine(l => l.StartsWith("Stats: scene showroom_a,", StringComparison.Ordinal) && l.Contains("bundles loaded 1", StringComparison.Ordinal) && l.Contains("GPU textures -", StringComparison.Ordinal) && l.Contains(", frames 0 (", StringComparison.Ordinal)), Tail(run));
    }

    private static string Tail(ProgramRun run) => string.Join('\n', run.Lines.TakeLast(20));
}
