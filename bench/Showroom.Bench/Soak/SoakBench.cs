using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Showroom.App.Shell;
using Showroom.ContentBuilder;

namespace Showroom.Bench.Soak;

/// <summary>
/// The program in its window, left running and driven as a user would for a long time: every scene
/// in turn by load code or home entry; inside each, random drags, clicks, wheel turns and keys, and
/// clicks aimed at the controls and touchable objects the program's probe says are on screen (mode
/// menu, point lists, video play, stop, seek and full screen, balls); back home, now and then
/// "clear cache". Once a minute it reads resident memory, threads and open files from /proc and asks
/// the program for its managed heap, GPU objects and frame times; at home after each visit it reads
/// the same levels again, to see what the visit left behind.
/// </summary>
internal static class SoakBench
{
    public const string Name = "soak";
    public const string MinutesVariable = "SHOWROOM_SOAK_MINUTES";
    public const double DefaultMinutes = 30;
    private const string Title = "Vexora 3D 展厅 · AR";
    private const int Width = 540;
    private const int Height = 960;
    private const int TopBarHeight = 100;
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(3);
    private static readonly string[] Codes = ["1", "2", "3", "4", "5", "6"];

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
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = SoakDesktop.StartXvfb();
            }

            var run = new SoakRun(minutes);
            Drive(run, root, content, display);
            return SoakReport.Lines(run);
        }
        finally
        {
            if (xvfb != null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }

            Directory.Delete(root, recursive: true);
        }
    }

    private static void Drive(SoakRun run, string root, string content, string display)
    {
        using var program = new SoakProgram(Path.Combine(AppContext.BaseDirectory, "showroom.dll"), content, Path.Combine(root, "home"), run.LogFile, display, Width, Height);
        var clock = Stopwatch.StartNew();
        var scene = "home";
        var nextSample = 0.0;
        void SampleIfDue()
        {
            if (clock.Elapsed.TotalMinutes >= nextSample && !program.HasExited)
            {
                var probe = ProbeFigures.Parse(program.Ask("send Probe stats", "Stats: ", AnswerBound));
                run.Minutes.Add(new MinuteSample(clock.Elapsed.TotalMinutes, scene, ProcessFigures.Read(program.Id), probe));
                nextSample += 1;
            }
        }

        if (!program.WaitForWindow(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException($"{Name}: the window never opened\n{program.Tail}");
        }

        var desktop = SoakDesktop.Find(display, Title);
        var random = new Random(14);
        var end = TimeSpan.FromMinutes(run.PlannedMinutes);
        var layout = HomeLayout.For(Width, Height);
        Thread.Sleep(1000);
        SampleIfDue();
        try
        {
            for (var visit = 0; clock.Elapsed < end && !program.HasExited; visit++)
            {
                var code = Codes[visit % Codes.Length];
                scene = code;
                // Half the visits by the home entry (each code switching way every round), the others
                // by load code on standard input (the host's codes) or, for 5 and 6, by the entry's number key.
                if ((visit + (visit / Codes.Length)) % 2 == 1)
                {
                    desktop.Click(layout.Buttons.First(b => b.Code == code).Bounds.Center, 1);
                }
                else if (code is "5" or "6")
                {
                    desktop.Key(code);
                }
                else
                {
                    program.Send(code);
                }

                run.Visits++;
                run.PerCode[code] = run.PerCode.GetValueOrDefault(code) + 1;
                // Time for the download, bundle open and scene build, then a while of random use.
                Pause(4000, SampleIfDue);
                var until = clock.Elapsed + TimeSpan.FromSeconds(random.Next(15, 30));
                while (clock.Elapsed < until && clock.Elapsed < end && !program.HasExited)
                {
                    Act(run, code, desktop, program, random);
                    run.Actions++;
                    Pause(random.Next(100, 600), SampleIfDue);
                }

                GoHome(run, code, desktop, program);
                scene = "home";
                // Text and picture textures go once idle for a few seconds.
                Pause(6000, SampleIfDue);
                run.HomeLevels.Add(new HomeLevel(clock.Elapsed.TotalMinutes, visit, code, ProcessFigures.Read(program.Id), ProbeFigures.Parse(program.Ask("send Probe levels", "Levels: ", AnswerBound))));
                if (visit % Codes.Length == Codes.Length - 1)
                {
                    desktop.Click(layout.Buttons.First(b => b.Code == HomeScreen.ClearCacheButton).Bounds.Center, 1);
                    run.ClearCaches++;
                    Pause(1000, SampleIfDue);
                }
            }
        }
        catch (InvalidOperationException e) when (program.ExitsWithin(TimeSpan.FromSeconds(10)))
        {
            // Input to a window that has gone; the program's end is reported below.
            run.LastInputError = e.Message;
        }

        // The run's last figures, unless a minute's sample was just taken.
        if (!program.HasExited && (run.Minutes.Count == 0 || clock.Elapsed.TotalMinutes - run.Minutes[^1].Minute > 0.1))
        {
            run.Minutes.Add(new MinuteSample(clock.Elapsed.TotalMinutes, scene, ProcessFigures.Read(program.Id), ProbeFigures.Parse(program.Ask("send Probe stats", "Stats: ", AnswerBound))));
        }

        run.Homes = program.Homes;
        run.ExceptionLines = program.ExceptionLines;
        run.LongFrameLines.AddRange(program.LongFrameLines);
        run.LongFramesSummed += program.LongFramesSummed;
        if (program.HasExited)
        {
            run.Exit = $"the program ended by itself with {program.ExitCode} after {clock.Elapsed.TotalMinutes:0.0} min (last input: {run.LastInputError ?? "taken"})\n{program.Tail}";
        }
    }

    private static void GoHome(SoakRun run, string code, SoakDesktop desktop, SoakProgram program)
    {
        var before = program.Homes;
        program.Send("send HomeControl quit");
        if (SoakProgram.Until(() => program.Homes > before, TimeSpan.FromSeconds(5)))
        {
            return;
        }

        // Over a full-screen video the home control may be hidden: Esc leaves full screen, then goes home.
        run.MissedHomes.Add(code);
        desktop.Key("Escape");
        Thread.Sleep(300);
        program.Send("send HomeControl quit");
        if (!SoakProgram.Until(() => program.Homes > before, TimeSpan.FromSeconds(5)))
        {
            run.NeverHome.Add(code);
        }
    }

    /// <summary>One random thing a user does in the scene of that code.</summary>
    private static void Act(SoakRun run, string code, SoakDesktop desktop, SoakProgram program, Random random)
    {
        // Below the top bar: its Home control is the soak's own way back (GoHome), not a random click's.
        var at = new Vector2(random.Next(20, Width - 20), random.Next(TopBarHeight, Height - 20));
        switch (random.Next(10))
        {
            case < 3:
                // The exploded view turns its model with the right button.
                desktop.Drag(at, random.Next(-200, 200), random.Next(-200, 200), code == "6" && random.Next(2) == 0 ? 3 : 1);
                break;
            case < 5:
                desktop.Click(at, 1);
                break;
            case < 7:
                Aim(run, desktop, program, random);
                break;
            case 7:
                desktop.Click(at, random.Next(2) == 0 ? 4 : 5);
                break;
            case 8:
                desktop.Key(code == "6" ? (random.Next(3) switch { 0 => "e", 1 => "plus", _ => "minus" }) : "space");
                break;
            default:
                // A point's panel with its video, and an unknown receiver (one log line).
                program.Send(code is "2" or "4" ? "send Targets jia 103" : "send Hotspots probe");
                break;
        }
    }

    /// <summary>A click on one of the controls or touchable objects the program says are on screen; a slider is dragged along.</summary>
    private static void Aim(SoakRun run, SoakDesktop desktop, SoakProgram program, Random random)
    {
        var targets = SoakTarget.ParseAll(program.Ask("send Probe targets", "Targets: ", AnswerBound)).Where(t => t.Name != "Home").ToList();
        if (targets.Count == 0)
        {
            run.AimedAtNothing++;
            return;
        }

        var target = targets[random.Next(targets.Count)];
        run.Aimed[target.Kind] = run.Aimed.GetValueOrDefault(target.Kind) + 1;
        run.AimedNames.Add(target.Name);
        if (target.Kind == "slider")
        {
            desktop.Drag(target.At, random.Next(-150, 150), 0, 1);
        }
        else
        {
            desktop.Click(target.At, 1);
        }
    }

    /// <summary>Sleeps in short steps so the minute's sample is taken on time.</summary>
    private static void Pause(int milliseconds, Action sampleIfDue)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            sampleIfDue();
            Thread.Sleep(Math.Clamp((int)(until - DateTime.UtcNow).TotalMilliseconds, 1, 50));
        }

        sampleIfDue();
    }
}

/// <summary>One entry of the probe's "Targets:" line: kind:name@x,y.</summary>
internal readonly record struct SoakTarget(string Kind, string Name, Vector2 At)
{
    public static List<SoakTarget> ParseAll(string? line)
    {
        var list = new List<SoakTarget>();
        foreach (var entry in (line ?? "").Split(" | ", StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':');
            var at = entry.LastIndexOf('@');
            if (colon < 0 || at < colon || entry[(at + 1)..].Split(',') is not [var x, var y]
                || !int.TryParse(x, CultureInfo.InvariantCulture, out var px) || !int.TryParse(y, CultureInfo.InvariantCulture, out var py))
            {
                continue;
            }

            list.Add(new SoakTarget(entry[..colon], entry[(colon + 1)..at], new Vector2(px, py)));
        }

        return list;
    }
}

/// <summary>Everything a soak run counted and read.</summary>
internal sealed class SoakRun(double minutes)
{
    public double PlannedMinutes { get; } = minutes;

    /// <summary>The program's whole log, kept after the run in the temporary folder.</summary>
    public string LogFile { get; } = Path.Combine(Path.GetTempPath(), $"showroom-soak-{DateTime.UtcNow:yyyyMMdd-HHmmss}.log");

    public int Visits { get; set; }

    public int Actions { get; set; }

    public int ClearCaches { get; set; }

    public int ExceptionLines { get; set; }

    public int Homes { get; set; }

    public int AimedAtNothing { get; set; }

    public string? Exit { get; set; }

    public string? LastInputError { get; set; }

    public List<string> MissedHomes { get; } = [];

    public List<string> NeverHome { get; } = [];

    public Dictionary<string, int> PerCode { get; } = [];

    public Dictionary<string, int> Aimed { get; } = [];

    public HashSet<string> AimedNames { get; } = [];

    public List<string> LongFrameLines { get; } = [];

    public int LongFramesSummed { get; set; }

    public List<MinuteSample> Minutes { get; } = [];

    public List<HomeLevel> HomeLevels { get; } = [];
}
