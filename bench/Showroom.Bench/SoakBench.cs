/*
 * Soak test that runs the built program as a child process under an X display and watches whether
 * its memory grows. Run prepares a temporary folder, sample content and, when DISPLAY is empty, a
 * private Xvfb; Drive then starts the child and loops over scene visits, and Report turns the
 * collected samples and counters into text lines and a plot. Commands reach the child by two ways:
 * lines on its standard input, and xdotool mouse and key events sent through Input. What the child
 * prints comes back on another thread, so the home counter and the window flag are read under a
 * lock on the tail queue. The order matters: the window must have reported itself open before it
 * is searched for, and the child must be gone before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Showroom.App.Shell;
using Showroom.ContentBuilder;
using SkiaSharp;

namespace Showroom.Bench;

/// <summary>
/// The program in its window, left running and driven as a user would for a long time: every scene
/// in turn by load code or home entry, random drags, clicks, wheel turns and keys inside each, back
/// home, now and then "clear cache". Once a minute it reads the process's resident memory, threads
/// and open files from /proc, and prints the table, the growth after the warm-up and a PNG plot.
/// </summary>
internal static class SoakBench
{
    public const string Name = "soak";
    /// <summary>
    /// Read only when no argument is given; an empty value counts as not set.
    /// </summary>
    public const string MinutesVariable = "SHOWROOM_SOAK_MINUTES";
    public const double DefaultMinutes = 30;
    /// <summary>
    /// Applies in full from runs of twice this length, 10 minutes, upwards; Report shortens it for
    /// briefer ones.
    /// </summary>
    public const double WarmUpMinutes = 5;
    public const double GoalGrowthPercent = 5;
    /// <summary>
    /// Handed to xdotool as the search text for the window, so it has to match the title the
    /// program gives its window.
    /// </summary>
    private const string Title = "Vexora 3D 展厅 · AR";
    /// <summary>
    /// The size goes to the program as --size and also feeds the home layout and the random points,
    /// so clicks land where the buttons are only while all three use the same two numbers.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Compared with whole output lines by equality. If the program's wording changes, returns home
    /// are no longer counted and each visit runs into both five-second waits.
    /// </summary>
    private const string HomeLine = "Host: back called, home screen shown";
    /// <summary>
    /// Visits walk through this array by index modulo its length, and the end of each round
    /// triggers the cache clear.
    /// </summary>
    private static readonly string[] Codes = ["1", "2", "3", "4", "5", "6"];

    /// <summary>
    /// One reading of the process. Minute counts from the child's start, and Scene is the code
    /// being visited or "home".
    /// </summary>
    private sealed record Sample(double Minute, double RssMb, int Threads, int Fds, string Scene);

    /// <summary>
    /// Takes the length from the first argument, then the environment variable, then the default,
    /// parsed with a point as decimal sign. There is no yield here, so the whole soak runs inside
    /// the call, and the cleanup is done before the caller sees a line.
    /// </summary>
    public static IEnumerable<string> Run(string[] args)
    {
        var minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture)
            : Environment.GetEnvironmentVariable(MinutesVariable) is { Length: > 0 } m ? double.Parse(m, CultureInfo.InvariantCulture)
            : DefaultMinutes;
        var root = Directory.CreateTempSubdirectory("showroom-soak-").FullName;
        Process? xvfb = null;
        try
        {
            var content = Path.Combine(root, "content");
            SampleContent.Build(content);
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            // A display that is already set is used as it is; only a server started here is
            // stopped again in the finally block.
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = StartXvfb();
            }

            var samples = new List<Sample>();
            var stats = Drive(root, content, display, minutes, samples);
            return Report(samples, stats, minutes);
        }
        finally
        {
            if (xvfb != null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }

            // Comes last because the content and the child's home folders lie under root, and
            // Drive has waited for the child to exit by now.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Counters of one run, filled by Drive and printed by Report. ExceptionLines is raised from
    /// the output callback, the rest from the driving thread.
    /// </summary>
    private sealed class Stats
    {
        public int Visits;
        public int Actions;
        public int ClearCaches;
        /// <summary>
        /// Counts lines, not exceptions: a logged error whose text names "Exception" on three lines
        /// adds 3.
        /// </summary>
        public int ExceptionLines;
        /// <summary>
        /// One entry per visit, so a code can appear several times. Each entry in NeverHome has a
        /// matching one here, since the second wait follows only a failed first.
        /// </summary>
        public readonly List<string> MissedHomes = [];
        public readonly List<string> NeverHome = [];
        /// <summary>
        /// The count of home lines over the whole run, whatever caused them, copied from the
        /// callback's counter at the end.
        /// </summary>
        public int Homes;
        public readonly Dictionary<string, int> PerCode = [];
        /// <summary>
        /// Stays null when the program was still running at the end of the loop; otherwise holds
        /// its exit code and last output.
        /// </summary>
        public string? Exit;
    }

    /// <summary>
    /// Starts the program, drives it until the time is up or it exits, and appends readings to the
    /// caller's list. An early exit is reported through Stats.Exit, while a window that does not
    /// open or a failing xdotool call throws after the child has been killed.
    /// </summary>
    private static Stats Drive(string root, string content, string display, double minutes, List<Sample> samples)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // The program is expected beside the bench's own binaries and runs through the dotnet
        // host.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "showroom.dll"));
        foreach (var a in new[] { "run", "--content-dir", content, "--size", $"{Width}x{Height}" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        // Gives the run its own XDG folders, for example XDG_CACHE_HOME = root/home/cache, so it
        // starts without earlier state and its files go away with root.
        foreach (var folder in new[] { "DATA", "CONFIG", "STATE", "CACHE" })
        {
            info.Environment[$"XDG_{folder}_HOME"] = Path.Combine(root, "home", folder.ToLowerInvariant());
        }

        var stats = new Stats();
        // homes, opened and tail are written by the output callback on another thread. The tail
        // queue doubles as the lock object for the two values next to it.
        var homes = 0;
        var opened = false;
        var tail = new Queue<string>();
        using var program = Process.Start(info)!;
        program.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is not a line.
            if (e.Data is not { } line)
            {
                return;
            }

            lock (tail)
            {
                tail.Enqueue(line);
                // Keeps the last 20 lines, which are quoted when the window does not open or the
                // program ends early.
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }

                stats.ExceptionLines += line.Contains("Exception", StringComparison.Ordinal) ? 1 : 0;
                homes += line == HomeLine ? 1 : 0;
                // Once set it stays set, so the waiting loop cannot miss the line however much
                // output follows.
                opened |= line.StartsWith("Window ", StringComparison.Ordinal) && line.Contains(" opened", StringComparison.Ordinal);
            }
        };
        // The text is dropped, but the stream still has to be read: a full pipe would block the
        // child on its next write.
        program.ErrorDataReceived += (_, _) => { };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        // Starts right after the process, so start-up time counts towards the run's minutes.
        var clock = Stopwatch.StartNew();
        var scene = "home";
        // Zero makes the first call of SampleIfDue take a reading at once.
        var nextSample = 0.0;
        // Adds at most one reading per call. The due time moves on by a whole minute from the last
        // due time, not from the moment of reading, so a sample taken at 1.02 leaves the next due
        // at 2 and delays do not add up.
        void SampleIfDue()
        {
            if (clock.Elapsed.TotalMinutes >= nextSample && !program.HasExited)
            {
                samples.Add(Read(program.Id, clock.Elapsed.TotalMinutes, scene));
                nextSample += 1;
            }
        }

        int Homes()
        {
            lock (tail)
            {
                return homes;
            }
        }

        try
        {
            // Until polls the flag under the lock for up to a minute; without this wait the window
            // search would start before there is a window.
            if (!Until(() => { lock (tail) { return opened; } }, TimeSpan.FromSeconds(60)))
            {
                throw new InvalidOperationException($"{Name}: the window never opened\n{string.Join('\n', tail)}");
            }

            var input = new Input(display, FindWindow(display));
            // The fixed seed repeats the same sequence of draws, though how many fall into one
            // visit still depends on timing.
            var random = new Random(14);
            var end = TimeSpan.FromMinutes(minutes);
            var layout = HomeLayout.For(Width, Height);
            Thread.Sleep(1000);
            SampleIfDue();
            // The time is tested between visits, so the visit under way when it runs out still
            // goes back home and the run ends a little over the asked length.
            for (var visit = 0; clock.Elapsed < end && !program.HasExited; visit++)
            {
                var code = Codes[visit % Codes.Length];
                scene = code;
                // Half the visits by the home entry (each code switching way every round), the others
                // by load code on standard input (the host's codes, 1 to 4) or by the entry's number
                // key (5 and 6 are home entries only: the bridge has no route for them).
                if ((visit + (visit / Codes.Length)) % 2 == 1)
                {
                    input.Click(layout.Buttons.First(b => b.Code == code).Bounds.Center, 1);
                }
                else if (code is "5" or "6")
                {
                    input.Key(code);
                }
                else
                {
                    Send(program, code);
                }

                stats.Visits++;
                stats.PerCode[code] = stats.PerCode.GetValueOrDefault(code) + 1;
                // Time for the download, bundle open and scene build, then a while of random use.
                Pause(4000, SampleIfDue);
                // The upper bound of Next is exclusive, so random use lasts 15 to 29 seconds.
                var until = clock.Elapsed + TimeSpan.FromSeconds(random.Next(15, 30));
                while (clock.Elapsed < until && clock.Elapsed < end && !program.HasExited)
                {
                    Act(code, input, program, random);
                    stats.Actions++;
                    Pause(random.Next(100, 600), SampleIfDue);
                }

                // Must be read before the quit command goes out; read afterwards, it could already
                // include the line being waited for, and the wait would fail.
                var before = Homes();
                Send(program, "send HomeControl quit");
                if (!Until(() => Homes() > before, TimeSpan.FromSeconds(5)))
                {
                    // Over a full-screen video the home control may be hidden: Esc leaves full screen, then goes home.
                    stats.MissedHomes.Add(code);
                    input.Key("Escape");
                    Thread.Sleep(300);
                    Send(program, "send HomeControl quit");
                    // Still compares with the count from before the first quit, so a late answer
                    // to that one is accepted too.
                    if (!Until(() => Homes() > before, TimeSpan.FromSeconds(5)))
                    {
                        stats.NeverHome.Add(code);
                    }
                }

                scene = "home";
                Pause(1000, SampleIfDue);
                // True at visits 5, 11, 17 and so on, after the last code of a round. It stands
                // after the return home because the button belongs to the home screen.
                if (visit % Codes.Length == Codes.Length - 1)
                {
                    input.Click(layout.Buttons.First(b => b.Code == HomeScreen.ClearCacheButton).Bounds.Center, 1);
                    stats.ClearCaches++;
                    Pause(1000, SampleIfDue);
                }
            }

            // The run's last figures, unless a minute's sample was just taken.
            if (!program.HasExited && (samples.Count == 0 || clock.Elapsed.TotalMinutes - samples[^1].Minute > 0.1))
            {
                samples.Add(Read(program.Id, clock.Elapsed.TotalMinutes, scene));
            }

            stats.Homes = Homes();
            // Tested before the finally block kills the child, so an exit seen here is the
            // program's own.
            if (program.HasExited)
            {
                stats.Exit = $"the program ended by itself with {program.ExitCode} after {clock.Elapsed.TotalMinutes:0.0} min\n{string.Join('\n', tail)}";
            }
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            // Without a time limit this also waits until the redirected output has been read to
            // its end, so no callback changes the counters after the method returns.
            program.WaitForExit();
        }

        return stats;
    }

    /// <summary>One random thing a user does in the scene of that code.</summary>
    private static void Act(string code, Input input, Process program, Random random)
    {
        // Stays 20 pixels away from the window's edges.
        var at = new System.Numerics.Vector2(random.Next(20, Width - 20), random.Next(20, Height - 20));
        // Ten equal chances: 0 to 3 drag, 4 to 6 click, and one each for the wheel, a key and a
        // command.
        switch (random.Next(10))
        {
            case < 4:
                // The exploded view turns its model with the right button.
                input.Drag(at, random.Next(-200, 200), random.Next(-200, 200), code == "6" && random.Next(2) == 0 ? 3 : 1);
                break;
            case < 7:
                input.Click(at, 1);
                break;
            case 7:
                // X reports the wheel as buttons: 4 is one notch up, 5 one notch down.
                input.Click(at, random.Next(2) == 0 ? 4 : 5);
                break;
            case 8:
                // In scene 6 the three keys are equally likely; the other scenes get the space
                // bar.
                input.Key(code == "6" ? (random.Next(3) switch { 0 => "e", 1 => "plus", _ => "minus" }) : "space");
                break;
            default:
                // A point's panel with its video, and an unknown receiver (one log line).
                Send(program, code is "2" or "4" ? "send Targets jia 103" : "send Hotspots probe");
                break;
        }
    }

    /// <summary>
    /// Writes one line to the child's standard input, the way both load codes such as "3" and
    /// "send" commands travel.
    /// </summary>
    private static void Send(Process program, string line)
    {
        program.StandardInput.WriteLine(line);
        program.StandardInput.Flush();
    }

    /// <summary>
    /// Picks two lines out of the process's status file and counts the entries of its fd folder. If
    /// the process vanishes while the status is read, the values not yet found stay zero.
    /// </summary>
    private static Sample Read(int pid, double minute, string scene)
    {
        double rssKb = 0;
        var threads = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The line looks like "VmRSS:   204800 kB": cutting the label and taking the
                    // first word gives 204800, which becomes 200 MB after the division by 1024
                    // below.
                    rssKb = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                {
                    threads = int.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // Gone between two readings.
        }

        var fds = Directory.Exists($"/proc/{pid}/fd") ? Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length : 0;
        return new Sample(minute, rssKb / 1024, threads, fds, scene);
    }

    /// <summary>
    /// Builds the full list of lines in print order. Growth compares just two readings, the
    /// baseline and the last one, so a short peak between them shows only in the table and the
    /// plot.
    /// </summary>
    private static IEnumerable<string> Report(List<Sample> samples, Stats stats, double minutes)
    {
        var lines = new List<string>
        {
            $"{Name}: {minutes:0.#} min, {stats.Visits} scene visits ({string.Join(", ", stats.PerCode.OrderBy(p => p.Key).Select(p => $"code {p.Key} x{p.Value}"))}), {stats.Actions} random actions, {stats.ClearCaches} cache clears, {stats.Homes} returns home, visits needing Esc before home: [{string.Join(' ', stats.MissedHomes)}], not home even then: [{string.Join(' ', stats.NeverHome)}], {stats.ExceptionLines} log lines with an exception",
            "",
            "| minute | RSS MB | threads | fds | scene |",
            "|---:|---:|---:|---:|---|",
        };
        lines.AddRange(samples.Select(s => string.Create(CultureInfo.InvariantCulture, $"| {s.Minute:0.0} | {s.RssMb:0.0} | {s.Threads} | {s.Fds} | {s.Scene} |")));
        lines.Add("");
        // Short trial runs take their first third as the warm-up.
        var warmUp = minutes >= 2 * WarmUpMinutes ? WarmUpMinutes : minutes / 3;
        // The first reading at or after the warm-up, with 0.05 minute (3 seconds) of tolerance. A
        // 30-minute run looks from 4.95 on; a 6-minute run has a warm-up of 2 and looks from 1.95
        // on.
        var baseline = samples.FirstOrDefault(s => s.Minute >= warmUp - 0.05);
        var last = samples.LastOrDefault();
        // With one reading past the warm-up, baseline and last are the same and there is no growth
        // to state.
        if (baseline != null && last != null && last != baseline)
        {
            // Relative to the baseline: 200 to 208 MB is +4.0 % and meets the goal, while 200 to
            // 210 is exactly 5 and does not, as the test is strict.
            var growth = (last.RssMb - baseline.RssMb) / baseline.RssMb * 100;
            lines.Add(string.Create(
                CultureInfo.InvariantCulture,
                $"growth after a {warmUp:0.#} min warm-up: RSS {baseline.RssMb:0.0} -> {last.RssMb:0.0} MB ({growth:+0.0;-0.0} %, goal < {GoalGrowthPercent:0} %: {(growth < GoalGrowthPercent ? "met" : "NOT met")}), threads {baseline.Threads} -> {last.Threads}, fds {baseline.Fds} -> {last.Fds}"));
        }
        else
        {
            lines.Add("growth: too few samples after the warm-up");
        }

        lines.Add("not recorded: managed heap, GPU objects and frame times (the program prints none of them)");
        // A curve needs at least two points.
        if (samples.Count > 1)
        {
            // Goes to the system's temp folder and not to the run's own one, which Run deletes
            // before the caller prints this path.
            var png = Path.Combine(Path.GetTempPath(), $"showroom-soak-{DateTime.UtcNow:yyyyMMdd-HHmmss}.png");
            Plot(samples, png);
            lines.Add("plot: " + png);
        }

        if (stats.Exit != null)
        {
            lines.Add("FAULT: " + stats.Exit);
        }

        return lines;
    }

    /// <summary>RSS (blue, left scale) and open files (orange, right scale) against minutes.</summary>
    private static void Plot(List<Sample> samples, string path)
    {
        // The margins leave a plot area of 600 by 290 pixels for the curves.
        const int w = 720, h = 360, left = 60, right = 60, top = 30, bottom = 40;
        using var bitmap = new SKBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(220, 220, 220), StrokeWidth = 1 };
        // At least 1, so very short runs neither divide by zero nor stretch a few seconds over the
        // full width.
        var maxMinute = Math.Max(1, samples[^1].Minute);
        // Ten percent of headroom keeps the highest point below the top edge.
        var maxRss = samples.Max(s => s.RssMb) * 1.1;
        var maxFds = Math.Max(1, samples.Max(s => s.Fds) * 1.1);
        float X(double minute) => (float)(left + (minute / maxMinute * (w - left - right)));
        // Bitmap rows grow downwards, so the value is subtracted from the bottom: 0 lands at 320
        // and the maximum at 30.
        float Y(double value, double max) => (float)(h - bottom - (value / max * (h - top - bottom)));
        // Five lines at quarters of the scale. Both axes can share them because each runs from 0
        // to its own maximum, so a line stands for the same fraction on either side.
        for (var i = 0; i <= 4; i++)
        {
            var y = Y(maxRss * i / 4, maxRss);
            canvas.DrawLine(left, y, w - right, y, grid);
            canvas.DrawText((maxRss * i / 4).ToString("0", CultureInfo.InvariantCulture), 8, y + 4, font, ink);
            canvas.DrawText((maxFds * i / 4).ToString("0", CultureInfo.InvariantCulture), w - right + 8, y + 4, font, ink);
        }

        canvas.DrawLine(left, h - bottom, w - right, h - bottom, ink);
        // Labels whole minutes in steps that keep them apart: 30 minutes gives a step of 3 and
        // eleven labels, and anything under 20 gives a step of 1.
        for (var m = 0; m <= (int)maxMinute; m += Math.Max(1, (int)maxMinute / 10))
        {
            canvas.DrawText(m.ToString(CultureInfo.InvariantCulture), X(m) - 4, h - bottom + 16, font, ink);
        }

        canvas.DrawText("minutes", (w / 2) - 25, h - 6, font, ink);
        // Draws one series against its own maximum, with its label in the same colour above the
        // plot.
        void Line(Func<Sample, double> value, double max, SKColor colour, string label, float labelX)
        {
            using var pen = new SKPaint { Color = colour, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var shape = new SKPath();
            shape.MoveTo(X(samples[0].Minute), Y(value(samples[0]), max));
            foreach (var s in samples.Skip(1))
            {
                shape.LineTo(X(s.Minute), Y(value(s), max));
            }

            canvas.DrawPath(shape, pen);
            using var text = new SKPaint { Color = colour, IsAntialias = true };
            canvas.DrawText(label, labelX, 18, font, text);
        }

        Line(s => s.RssMb, maxRss, new SKColor(37, 99, 235), "RSS MB (left)", left);
        Line(s => s.Fds, maxFds, new SKColor(234, 88, 12), "open files (right)", w - right - 110);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Sleeps in short steps so the minute's sample is taken on time.</summary>
    private static void Pause(int milliseconds, Action sampleIfDue)
    {
        // The deadline is fixed up front, so time spent on a reading comes out of the pause and
        // does not lengthen it.
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            sampleIfDue();
            // A slow reading can leave zero or negative time, which Sleep would take as no wait,
            // an endless wait or an error; the clamp turns it into 1 ms. The upper 50 ms bounds
            // how late a sample can be.
            Thread.Sleep(Math.Clamp((int)(until - DateTime.UtcNow).TotalMilliseconds, 1, 50));
        }

        sampleIfDue();
    }

    /// <summary>
    /// Polls every 20 ms and gives false once the bound has passed. The condition is tested before
    /// the clock, so it gets at least one try.
    /// </summary>
    private static bool Until(Func<bool> done, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>
    /// Takes the first display number from 90 on with neither a socket nor a lock file. The caller
    /// owns the returned process and has to stop it.
    /// </summary>
    private static (Process Xvfb, string Display) StartXvfb()
    {
        var n = 90;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }

        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1920x2400x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(info)!;
        // Empty handlers drain both pipes so that the server cannot block on a full one.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.OutputDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        xvfb.BeginOutputReadLine();
        // The socket file is the sign that clients can connect; starting the program earlier could
        // find no display.
        if (!Until(() => File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(10)))
        {
            // The caller has no reference yet, so its finally block could not stop this process.
            xvfb.Kill();
            throw new InvalidOperationException($"{Name}: Xvfb :{n} did not start");
        }

        return (xvfb, $":{n}");
    }

    /// <summary>
    /// Tries 50 times, 200 ms apart, because a window can be announced in the log before the search
    /// finds it by title. When several match, the last id is taken.
    /// </summary>
    private static string FindWindow(string display)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var (code, output) = Xdotool(display, "search", "--name", Title);
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is { Length: > 0 } ids)
            {
                return ids[^1].Trim();
            }

            Thread.Sleep(200);
        }

        throw new InvalidOperationException($"{Name}: no window named {Title}");
    }

    /// <summary>
    /// Runs one xdotool command to its end. A failure comes back as the exit code: FindWindow takes
    /// it as "not yet" and retries, Input.Run throws.
    /// </summary>
    private static (int Code, string Output) Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Reads errors in the background while output is read here; reading one after the other
        // could lock up if the child filled the second pipe.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + errors.Result);
    }

    /// <summary>Synthetic mouse and keys on the program's window; buttons are held at least two frames (the window reads them once a frame).</summary>
    private sealed class Input(string display, string window)
    {
        /// <summary>
        /// About three frames at 60 Hz.
        /// </summary>
        private const int HoldMs = 50;

        /// <summary>
        /// Press and release are separate commands with a wait between them, so the window sees the
        /// button down. The wheel goes this way too, as buttons 4 and 5.
        /// </summary>
        public void Click(System.Numerics.Vector2 at, int button)
        {
            Move(at);
            Run("mousedown", $"{button}");
            Thread.Sleep(HoldMs);
            Run("mouseup", $"{button}");
        }

        /// <summary>
        /// Moves in eight relative steps with the button held. The integer division drops the
        /// remainder: a dx of 199 moves 8 x 24 = 192 pixels, and one below 8 does not move at all.
        /// </summary>
        public void Drag(System.Numerics.Vector2 from, int dx, int dy, int button)
        {
            Move(from);
            Run("mousedown", $"{button}");
            Thread.Sleep(HoldMs);
            const int steps = 8;
            for (var i = 0; i < steps; i++)
            {
                // The "--" ends the options, so a negative distance such as -25 is not taken for
                // one.
                Run("mousemove_relative", "--", $"{dx / steps}", $"{dy / steps}");
                Thread.Sleep(20);
            }

            Thread.Sleep(HoldMs);
            Run("mouseup", $"{button}");
        }

        /// <summary>
        /// The name is an X key name, such as "Escape" or "plus", not the character typed.
        /// </summary>
        public void Key(string key)
        {
            Run("keydown", key);
            Thread.Sleep(HoldMs);
            Run("keyup", key);
        }

        /// <summary>
        /// Coordinates count from the window's own corner, so its place on the screen does not
        /// matter.
        /// </summary>
        private void Move(System.Numerics.Vector2 at) => Run("mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}");

        private void Run(params string[] args)
        {
            var (code, output) = Xdotool(display, args);
            if (code != 0)
            {
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
            }
        }
    }
}
