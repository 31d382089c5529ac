/*
 * Checks how EngineLog shortens long lines on standard output, and how LongFrameSummary gathers
 * long frames into one line per period. The line cases write through a real log file in a temp
 * folder and compare it with what the console writer received. The summary test passes its times
 * in by hand, so its result doesn't depend on how fast it runs.
 */
using Showroom.Platform.Diagnostics;

namespace Showroom.Tests.Engine;

/// <summary>What standard output shows of a line and what the log file keeps; the long-frame summary's pace.</summary>
public sealed class TerminalLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "terminal-lines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that open no log file leave the folder unmade, and deleting a missing folder would
        // throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // The line logged, and the characters standard output keeps of it (all, or the first 300 and a note).
    public static TheoryData<string, string, bool> Lines => new()
    {
        { "a short line", "Host: back called", true },
        { "exactly the limit", new string('x', 300), true },
        { "one over: cut", new string('x', 301), false },
        { "a catalogue body", "Catalogue body: {\"list\":[" + string.Concat(Enumerable.Repeat("{\"id\":\"12\",\"name\":\"前脸造型\"},", 1200)) + "]}", false },
        { "the probe's stats", "Stats: " + new string('9', 2000), true },
        { "the probe's levels", "Levels: " + new string('1', 2000), true },
        { "the probe's targets", "Targets: " + new string('t', 2000), true },
        { "a name like a probe's, not at the start", "Scene says Stats: " + new string('s', 500), false },
    };

    /// <summary>
    /// Lines that start with Stats:, Levels: or Targets: are shown whole even at 2000 characters;
    /// the same word further into a line doesn't exempt it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Standard_output_cuts_a_long_line_with_a_note_and_the_log_file_keeps_every_line_whole(string what, string line, bool whole)
    {
        var file = Path.Combine(_dir, "engine.log");
        var console = new StringWriter();
        // The log is disposed before its file is read, so the line has been written out by then.
        using (var log = new EngineLog(console, file))
        {
            log.Log(line);
        }

        Assert.True(File.ReadAllText(file) == line + Environment.NewLine, $"{what}: the log file changed the line");
        var shown = console.ToString().TrimEnd('\r', '\n');
        if (whole)
        {
            Assert.True(shown == line, $"{what}: standard output cut it to {shown.Length} chars");
        }
        else
        {
            // The note gives the full length, not the number cut: for 301 characters it follows
            // the first 300 and says 301.
            Assert.Equal(line[..300] + $" … [cut here: {line.Length} chars in all, whole in the log file]", shown);
        }
    }

    [Fact]
    public void A_cut_never_splits_a_character_in_two()
    {
        // The emoji takes two UTF-16 units, at indexes 299 and 300, so a cut at 300 would leave
        // half of it. The cut moves back to 299, and the full length is 299 + 2 + 4 = 305.
        var line = new string('x', 299) + "😀" + "tail";
        var shown = EngineLog.ForConsole(line, toFile: false);
        Assert.Equal(new string('x', 299) + " … [cut here: 305 chars in all]", shown);
    }

    [Fact]
    public void Long_frames_make_one_summary_line_at_most_every_ten_seconds_and_the_rest_comes_at_the_end()
    {
        var summary = new LongFrameSummary(TimeSpan.Zero);
        var lines = new List<string>();
        // A long frame every second for 25 s, the 120 ms one at frame 70.
        for (var s = 1; s <= 25; s++)
        {
            summary.Note(s == 7 ? 120 : 105, s * 10);
            // A line falls due at 10 s and at 20 s. In the second period all frames took 105 ms,
            // and the first of them, frame 110, is the one named.
            if (summary.Due(TimeSpan.FromSeconds(s)) is { } line)
            {
                lines.Add(line);
            }
        }

        // Five frames are waiting, but only 6 s have passed since the last line; Take hands them
        // out regardless and leaves nothing behind.
        Assert.Null(summary.Due(TimeSpan.FromSeconds(26)));
        lines.Add(summary.Take(TimeSpan.FromSeconds(26)) ?? "none left");
        Assert.Null(summary.Take(TimeSpan.FromSeconds(27)));
        Assert.Equal(
        [
            "Long frames: 10 with no load under way in the last 10.0 s, longest 120 ms at frame 70",
            "Long frames: 10 with no load under way in the last 10.0 s, longest 105 ms at frame 110",
            "Long frames: 5 with no load under way in the last 6.0 s, longest 105 ms at frame 210",
        ], lines);
        Assert.Equal([10, 10, 5, null], [.. lines.Select(LongFrameSummary.CountIn), LongFrameSummary.CountIn("Long frame: 180 ms")]);
    }
}
