/*
 * Turns a finished soak run into lines of Markdown tables and verdicts, and draws its minutes as a
 * PNG in the temp folder. Lines leads: it writes the summary and the minute table, picks the
 * warm-up length, and appends what Growth, HomeLevels and Frames return before calling Plot.
 * Growth and HomeLevels share that warm-up, so both judge the same part of the run. Numbers are
 * formatted with the invariant culture, so the decimal sign doesn't depend on the machine.
 */
using System.Globalization;
using SkiaSharp;

namespace Showroom.Bench.Soak;

/// <summary>The soak's tables, its verdicts against the goals, and a PNG plot of the minutes.</summary>
internal static class SoakReport
{
    /// <summary>
    /// Applies to runs planned for at least twice this long; shorter ones scale it down in Lines.
    /// </summary>
    public const double WarmUpMinutes = 5;
    public const double GoalGrowthPercent = 5;

    /// <summary>
    /// Builds the whole list before returning and, with two or more minute samples, also writes the
    /// plot file, so calling it twice can leave two images.
    /// </summary>
    public static IEnumerable<string> Lines(SoakRun run)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Create(c, $"{SoakBench.Name}: {run.PlannedMinutes:0.#} min, {run.Visits} scene visits ({string.Join(", ", run.PerCode.OrderBy(p => p.Key).Select(p => $"code {p.Key} x{p.Value}"))}), {run.Actions} random actions, ")
                + string.Create(c, $"aimed clicks {run.Aimed.Values.Sum()} ({string.Join(", ", run.Aimed.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"))}; {run.AimedNames.Count} distinct targets; {run.AimedAtNothing} times none on screen), ")
                + string.Create(c, $"{run.ClearCaches} cache clears, {run.Homes} returns home, visits needing Esc before home: [{string.Join(' ', run.MissedHomes)}], not home even then: [{string.Join(' ', run.NeverHome)}], {run.ExceptionLines} log lines with an exception"),
            "",
            "| minute | scene | RSS MB | heap MB | threads | fds | GPU textures | GPU meshes | bundles | frames | p50 ms | p95 ms | p99 ms | max ms | over 100 ms outside loads |",
            "|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|",
        };
        foreach (var s in run.Minutes)
        {
            // The probe is null when the program didn't answer that minute; its columns then show
            // "-" while the process columns are still filled.
            var p = s.Probe;
            lines.Add(string.Create(c, $"| {s.Minute:0.0} | {s.Scene} | {s.Process.RssMb:0.0} | {Or(p?.HeapMb, "0.0")} | {s.Process.Threads} | {s.Process.Fds} | {Or(p?.Textures)} | {Or(p?.Meshes)} | {Or(p?.Bundles)} | {Or(p?.Frames)} | {Or(p?.P50, "0.0")} | {Or(p?.P95, "0.0")} | {Or(p?.P99, "0.0")} | {Or(p?.Max, "0.0")} | {Or(p?.LongOutsideLoads)} |"));
        }

        lines.Add("");
        // A 60 minute run and a 10 minute run both use 5 minutes, a 6 minute run uses 2. The limit
        // of twice the warm-up leaves at least half of a full-length run to be judged.
        var warmUp = run.PlannedMinutes >= 2 * WarmUpMinutes ? WarmUpMinutes : run.PlannedMinutes / 3;
        lines.Add(Growth(run.Minutes, warmUp));
        lines.AddRange(HomeLevels(run.HomeLevels, warmUp));
        lines.AddRange(Frames(run));
        // One sample makes no curve, so a plot needs two.
        if (run.Minutes.Count > 1)
        {
            var png = Path.Combine(Path.GetTempPath(), $"showroom-soak-{DateTime.UtcNow:yyyyMMdd-HHmmss}.png");
            Plot(run.Minutes, png);
            lines.Add("plot: " + png);
        }

        lines.Add("program log: " + run.LogFile);
        if (run.Exit != null)
        {
            lines.Add("FAULT: " + run.Exit);
        }

        return lines;
    }

    private static string Or(double? value, string format) => value?.ToString(format, CultureInfo.InvariantCulture) ?? "-";

    /// <summary>
    /// ProbeFigures.Parse turns a figure the program gave as "-" into -1, so a negative value
    /// prints as "-" again, while a true 0 prints as "0".
    /// </summary>
    private static string Or(int? value) => value is { } v and >= 0 ? v.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Compares the first sample at the end of the warm-up with the last one; samples between them
    /// don't count. The allowance of 0.05 minutes is 3 seconds, so with a 5 minute warm-up a sample
    /// taken at 4.97 still serves as the baseline.
    /// </summary>
    private static string Growth(List<MinuteSample> samples, double warmUp)
    {
        // Short trial runs take their first third as the warm-up.
        var baseline = samples.FirstOrDefault(s => s.Minute >= warmUp - 0.05);
        var last = samples.LastOrDefault();
        // The baseline is null when no sample reaches the warm-up's end, and equals the last
        // sample when only that one does; neither case has two points to compare.
        if (baseline == null || last == null || last == baseline)
        {
            return "growth: too few samples after the warm-up";
        }

        // Signed and relative to the baseline: 200 MB growing to 208 MB gives +4.0, shrinking to
        // 190 MB gives -5.0.
        var growth = (last.Process.RssMb - baseline.Process.RssMb) / baseline.Process.RssMb * 100;
        // Both ends need a probe answer; otherwise the heap part is left out and the RSS verdict
        // stands alone.
        var heap = baseline.Probe != null && last.Probe != null ? string.Create(CultureInfo.InvariantCulture, $", managed heap {baseline.Probe.HeapMb:0.0} -> {last.Probe.HeapMb:0.0} MB") : "";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"growth after a {warmUp:0.#} min warm-up: RSS {baseline.Process.RssMb:0.0} -> {last.Process.RssMb:0.0} MB ({growth:+0.0;-0.0} % {Goals.Below(growth, GoalGrowthPercent, " %", "0")}){heap}, threads {baseline.Process.Threads} -> {last.Process.Threads}, fds {baseline.Process.Fds} -> {last.Process.Fds}");
    }

    /// <summary>The home screen's levels after each visit, and how far they stray after the warm-up.</summary>
    private static IEnumerable<string> HomeLevels(List<HomeLevel> levels, double warmUp)
    {
        var c = CultureInfo.InvariantCulture;
        yield return "";
        yield return "At home after each visit (a change against the reading before is what the visit left behind; bundles stay open by design and are counted apart):";
        yield return "";
        yield return "| minute | visit | after code | RSS MB | heap MB | threads | fds | GPU textures | GPU meshes | bundles |";
        yield return "|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|";
        foreach (var l in levels)
        {
            yield return string.Create(c, $"| {l.Minute:0.0} | {l.Visit} | {l.Code} | {l.Process.RssMb:0.0} | {Or(l.Probe?.HeapMb, "0.0")} | {l.Process.Threads} | {l.Process.Fds} | {Or(l.Probe?.Textures)} | {Or(l.Probe?.Meshes)} | {Or(l.Probe?.Bundles)} |");
        }

        // Unlike Growth, this has no 3 second allowance: a reading at 4.97 minutes is left out of
        // a 5 minute warm-up's range.
        var after = levels.Where(l => l.Minute >= warmUp).ToList();
        // A range over a single reading would look steady whatever the program did, so at least
        // two are required. The table above has been returned by then either way.
        if (after.Count < 2)
        {
            yield return "home levels: too few visits after the warm-up";
            yield break;
        }

        // Gives the lowest and highest reading, such as "12..12" for a steady level or "12..19"
        // for one that moved; it doesn't tell which came first.
        string Range(Func<HomeLevel, int> value) => $"{after.Min(value)}..{after.Max(value)}";
        yield return "";
        // A reading without a probe counts as -1, so a range starting at -1 means that at least
        // one figure was missing, not that the level fell.
        yield return $"home levels after the warm-up ({after.Count} visits): threads {Range(l => l.Process.Threads)}, fds {Range(l => l.Process.Fds)}, GPU textures {Range(l => l.Probe?.Textures ?? -1)}, GPU meshes {Range(l => l.Probe?.Meshes ?? -1)}, bundles {Range(l => l.Probe?.Bundles ?? -1)}";
    }

    private static IEnumerable<string> Frames(SoakRun run)
    {
        // Minutes without an answer drop out of the totals, so these cover only the minutes the
        // probe reported.
        var probed = run.Minutes.Where(m => m.Probe != null).Select(m => m.Probe!).ToList();
        // Adding the counts up holds only while each probe answer covers its own stretch of time;
        // running totals would be counted again every minute.
        var frames = probed.Sum(p => p.Frames);
        var stalls = probed.Sum(p => p.LongOutsideLoads);
        // Max throws on an empty list, hence the 0 when no minute has a probe.
        var longest = probed.Count == 0 ? 0 : probed.Max(p => p.LongestOutsideLoad);
        yield return "";
        yield return string.Create(
            CultureInfo.InvariantCulture,
            $"frames: {frames} in all; over 100 ms outside loads: {stalls} {Goals.Say("0", stalls == 0)}, longest {longest:0.0} ms; the program's own summaries (at most one every 10 s): {run.LongFrameLines.Count}, counting {run.LongFramesSummed}");
        // Shows the first ten only; the line above gives the full count.
        foreach (var line in run.LongFrameLines.Take(10))
        {
            yield return "  " + line;
        }
    }

    /// <summary>RSS and managed heap (left scale, MB), open files and GPU textures (right scale) against minutes.</summary>
    private static void Plot(List<MinuteSample> samples, string path)
    {
        const int w = 760, h = 380, left = 60, right = 60, top = 34, bottom = 40;
        using var bitmap = new SKBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(220, 220, 220), StrokeWidth = 1 };
        // Takes the last sample as the latest, so the list must be in time order and not empty.
        // The floor of 1 keeps a very short run from dividing by a value near zero.
        var maxMinute = Math.Max(1, samples[^1].Minute);
        // The extra tenth keeps the highest RSS point below the top edge; the managed heap is
        // drawn on this same scale.
        var maxMb = samples.Max(s => s.Process.RssMb) * 1.1;
        // Open files and textures share the right scale, so the larger of the two sets it; a
        // missing probe counts as 0.
        var maxCount = Math.Max(1, samples.Max(s => Math.Max(s.Process.Fds, s.Probe?.Textures ?? 0)) * 1.1);
        // The plot area is 640 pixels wide, so minute 30 of 60 lands at 60 + 320 = 380.
        float X(double minute) => (float)(left + (minute / maxMinute * (w - left - right)));
        // Canvas y grows downwards, so the value is subtracted from the base line: 0 lies at y 340
        // and the maximum at 34.
        float Y(double value, double max) => (float)(h - bottom - (value / max * (h - top - bottom)));
        for (var i = 0; i <= 4; i++)
        {
            // Both scales start at 0 and share the same height, so one grid line at each quarter
            // serves the labels on the left and on the right.
            var y = Y(maxMb * i / 4, maxMb);
            canvas.DrawLine(left, y, w - right, y, grid);
            canvas.DrawText((maxMb * i / 4).ToString("0", CultureInfo.InvariantCulture), 8, y + 4, font, ink);
            canvas.DrawText((maxCount * i / 4).ToString("0", CultureInfo.InvariantCulture), w - right + 8, y + 4, font, ink);
        }

        canvas.DrawLine(left, h - bottom, w - right, h - bottom, ink);
        // Gives roughly ten labels: every 6 minutes for a 60 minute run, every 2 for 25. Below ten
        // minutes the division gives 0, and without the floor of 1 the loop would never end.
        for (var m = 0; m <= (int)maxMinute; m += Math.Max(1, (int)maxMinute / 10))
        {
            canvas.DrawText(m.ToString(CultureInfo.InvariantCulture), X(m) - 4, h - bottom + 16, font, ink);
        }

        canvas.DrawText("minutes", (w / 2) - 25, h - 6, font, ink);
        // The x position of the next legend label; Line moves it on by the label's width and a
        // gap, so the labels stand in the order of the calls.
        var legend = left;
        void Line(Func<MinuteSample, double?> value, double max, SKColor colour, string label)
        {
            using var pen = new SKPaint { Color = colour, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var shape = new SKPath();
            var started = false;
            foreach (var s in samples)
            {
                // A sample without a value is skipped, and the curve runs straight from the point
                // before it to the one after.
                if (value(s) is not { } v)
                {
                    continue;
                }

                if (started)
                {
                    shape.LineTo(X(s.Minute), Y(v, max));
                }
                else
                {
                    // The first point has to open the path, or the curve would start from the
                    // canvas corner.
                    shape.MoveTo(X(s.Minute), Y(v, max));
                    started = true;
                }
            }

            canvas.DrawPath(shape, pen);
            // A paint of its own, since the pen's stroke style would draw the letters as outlines.
            using var text = new SKPaint { Color = colour, IsAntialias = true };
            canvas.DrawText(label, legend, 20, font, text);
            legend += (int)font.MeasureText(label) + 24;
        }

        Line(s => s.Process.RssMb, maxMb, new SKColor(37, 99, 235), "RSS MB (left)");
        Line(s => s.Probe?.HeapMb, maxMb, new SKColor(22, 163, 74), "managed heap MB (left)");
        Line(s => s.Process.Fds, maxCount, new SKColor(234, 88, 12), "open files (right)");
        Line(s => s.Probe?.Textures, maxCount, new SKColor(147, 51, 234), "GPU textures (right)");
        // The image is taken from the bitmap only after the last drawing call, so anything added
        // to the plot belongs above this.
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
