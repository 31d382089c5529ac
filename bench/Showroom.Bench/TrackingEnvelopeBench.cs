using System.Globalization;
using System.Text;
using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;

namespace Showroom.Bench;

/// <summary>
/// Where recognition works, on the simulated desk with the sample cards loaded: around a nominal
/// pose (35 cm above a card, level, normal light, no shake) one axis at a time is swept over tilt,
/// the card's width in the frame, motion blur and light. Per cell: the share of single full
/// detections that find the card, the share of frames it is still reported when followed into
/// the cell from a found state, and the corner error of what is reported against the true pose.
/// Then the jitter with a still camera and the frames to found and to lost.
/// </summary>
internal static class TrackingEnvelopeBench
{
    public const string Name = "tracking-envelope";
    private const double NominalDistance = 0.35;
    private const int SweepFrames = 20;
    private const int HeldFrames = 5;
    private const int TrackTrials = 6;
    private const int StillFrames = 60;

    private static readonly Axis[] _axes =
    [
        new("tilt", "deg", [0, 15, 30, 45, 55, 60, 65, 70, 75], (s, v) => s with { Tilt = v }),
        new("width", "px", [30, 40, 50, 65, 80, 120, 200, 350, 512], (s, v) => s with { WidthPixels = v }),
        new("blur", "px", [0, 3, 5, 7, 9, 11, 13, 15], (s, v) => s with { Blur = v }),
        new("light", "x", [0.3, 0.35, 0.5, 0.75, 1, 1.25, 1.6, 1.8], (s, v) => s with { Light = v }),
    ];

    public static IEnumerable<string> Run()
    {
        using var scene = new TrackingScene(targets: 0);
        var camera = scene.Camera;

        // Thousands of frames are read; in normal focus mode the picture would drift out of focus.
        camera.FocusMode = CameraSource.FocusContinuousAuto;
        var targets = scene.Features;
        var nominal = new Setting(0, NominalWidth(camera), 0, 1);
        var cells = new List<Cell>();
        using var matcher = new TargetMatcher();
        matcher.SetTargets(targets);
        foreach (var axis in _axes)
        {
            foreach (var value in axis.Values)
            {
                var setting = axis.Apply(nominal, value);
                var detected = Detected(scene, matcher, setting);
                var (tracked, errors) = Tracked(scene, nominal, setting);
                cells.Add(new Cell(axis, value, detected, tracked, errors));
            }
        }

        yield return Table(cells);
        var (jitter, stillErrors) = Still(scene, nominal);
        var (toFound, toLost) = Latency(scene, nominal);
        var all = cells.SelectMany(c => c.Errors).ToList();
        yield return Invariant($"{Name} corner error at the nominal pose: median {Percentile(stillErrors, 0.5):0.00} px, p95 {Percentile(stillErrors, 0.95):0.00} px {Goals.AtMost(Percentile(stillErrors, 0.5), 1.0, " px median", "0.0")}; over every cell: median {Percentile(all, 0.5):0.00} px, p95 {Percentile(all, 0.95):0.00} px");
        yield return Invariant($"{Name} jitter with a still camera: {jitter.Average():0.000} px RMS (worst card {jitter.Max():0.000}; {StillFrames} frames) {Goals.AtMost(jitter.Max(), 0.05, " px", "0.00")}");
        yield return Invariant($"{Name} found on frame {toFound.Max()} counting the first detection's {Goals.AtMost(toFound.Max(), 2, "", "0")}; lost on missed frame {toLost.Max()} {Goals.AtMost(toLost.Max(), 5, "", "0")}");
        foreach (var line in Summary(cells))
        {
            yield return line;
        }
    }

    /// <summary>The card's width in pixels from the nominal distance.</summary>
    private static double NominalWidth(SimulatedCamera camera) => camera.Cards[0].WidthMetres * camera.Intrinsics.Fx / NominalDistance;

    /// <summary>Trial poses vary the card and which way the phone leans, so no one view decides a cell.</summary>
    private static PhonePose Pose(SimulatedCamera camera, int card, Setting s)
    {
        var distance = camera.Cards[card].WidthMetres * camera.Intrinsics.Fx / s.WidthPixels;
        var azimuth = ((card % 2) * 180) + ((((card / 2) % 3) - 1) * 15);
        return camera.LookAt(card, distance, s.Tilt, azimuth);
    }

    private static void Apply(SimulatedCamera camera, Setting s)
    {
        camera.ShakePixels = s.Blur;
        camera.LightGain = s.Light;
    }

    /// <summary>The share of cards a single full detection finds where they are; each false report in a frame counts as one more card missed.</summary>
    private static double Detected(TrackingScene scene, TargetMatcher matcher, Setting s)
    {
        var camera = scene.Camera;
        Apply(camera, s);
        using var frame = new Mat();
        using var grey = new Mat();
        int found = 0, falseReports = 0;
        for (var card = 0; card < camera.Cards.Count; card++)
        {
            var pose = Pose(camera, card, s);
            camera.Render(pose, frame);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            camera.TruePose(card, pose, out _, out _, out var truth);
            var detections = matcher.Detect(grey);
            var reports = detections.Select(d => (d.Target.TargetId, d.FrameCorners)).ToList();
            found += reports.Any(r => r.TargetId == card + 1 && TrackingScene.CornerError(r.FrameCorners, truth) <= TrackingScene.HitPixels) ? 1 : 0;
            falseReports += scene.FalseReports(pose, reports);
            foreach (var d in detections)
            {
                d.Homography.Dispose();
            }
        }

        Apply(camera, new Setting(0, 0, 0, 1));
        return found / (double)(camera.Cards.Count + falseReports);
    }

    /// <summary>
    /// Found at the nominal pose, then followed over a sweep into the cell and held there: the share of
    /// held frames the card is reported where it is, and the corner errors of what was reported.
    /// </summary>
    private static (double Rate, List<double> Errors) Tracked(TrackingScene scene, Setting nominal, Setting s)
    {
        var camera = scene.Camera;
        var errors = new List<double>();
        int held = 0, hits = 0;
        using var frame = new Mat();
        for (var trial = 0; trial < TrackTrials; trial++)
        {
            var card = (trial * 5) % camera.Cards.Count;
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(scene.Features);
            Apply(camera, nominal);
            camera.Pose = Pose(camera, card, nominal);
            var start = false;
            for (var i = 0; i < 5 && !start; i++)
            {
                camera.Read(frame);
                start = pipeline.Process(frame, camera.Intrinsics).Any(o => o.TargetId == card + 1);
            }

            if (!start)
            {
                held += HeldFrames;
                continue;
            }

            for (var i = 1; i <= SweepFrames + HeldFrames; i++)
            {
                var step = Step(nominal, s, Math.Min(1, i / (double)SweepFrames));
                Apply(camera, step);
                var pose = Pose(camera, card, step);
                camera.Pose = pose;
                camera.Read(frame);
                var seen = pipeline.Process(frame, camera.Intrinsics).FirstOrDefault(o => o.TargetId == card + 1);
                if (i <= SweepFrames)
                {
                    continue;
                }

                held++;
                if (seen == null)
                {
                    continue;
                }

                camera.TruePose(card, pose, out _, out _, out var truth);
                var corners = seen.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
                errors.AddRange(corners.Select((c, k) => Math.Sqrt(Math.Pow(c.X - truth[k].X, 2) + Math.Pow(c.Y - truth[k].Y, 2))));
                hits += TrackingScene.CornerError(corners, truth) <= TrackingScene.HitPixels ? 1 : 0;
            }
        }

        Apply(camera, nominal);
        return (hits / (double)held, errors);
    }

    /// <summary>Part way from one setting to another; the width moves geometrically, as walking closer does.</summary>
    private static Setting Step(Setting from, Setting to, double t) => new(
        from.Tilt + ((to.Tilt - from.Tilt) * t),
        from.WidthPixels * Math.Pow(to.WidthPixels / from.WidthPixels, t),
        from.Blur + ((to.Blur - from.Blur) * t),
        from.Light + ((to.Light - from.Light) * t));

    /// <summary>Per card, the RMS of its reported corners about their mean over still frames, and every corner error.</summary>
    private static (List<double> Jitter, List<double> Errors) Still(TrackingScene scene, Setting nominal)
    {
        var camera = scene.Camera;
        var jitter = new List<double>();
        var errors = new List<double>();
        using var frame = new Mat();
        foreach (var card in new[] { 0, 5, 10, 15 })
        {
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(scene.Features);
            var pose = Pose(camera, card, nominal);
            camera.Pose = pose;
            camera.TruePose(card, pose, out _, out _, out var truth);
            var seen = new List<Point2f[]>();
            for (var i = 0; i < StillFrames + 10; i++)
            {
                camera.Read(frame);
                var o = pipeline.Process(frame, camera.Intrinsics).FirstOrDefault(o => o.TargetId == card + 1);

                // The first frames settle the smoothing; the still frames are the ones after.
                if (o != null && i >= 10)
                {
                    seen.Add([.. o.Corners.Select(c => new Point2f(c.X, c.Y))]);
                }
            }

            if (seen.Count < StillFrames / 2)
            {
                jitter.Add(double.PositiveInfinity);
                continue;
            }

            var sum = 0.0;
            for (var k = 0; k < 4; k++)
            {
                var mx = seen.Average(c => c[k].X);
                var my = seen.Average(c => c[k].Y);
                sum += seen.Sum(c => Math.Pow(c[k].X - mx, 2) + Math.Pow(c[k].Y - my, 2));
                errors.AddRange(seen.Select(c => Math.Sqrt(Math.Pow(c[k].X - truth[k].X, 2) + Math.Pow(c[k].Y - truth[k].Y, 2))));
            }

            jitter.Add(Math.Sqrt(sum / (4 * seen.Count)));
        }

        return (jitter, errors);
    }

    /// <summary>Per card: on which frame it is reported, counting the first frame it was detected on as 1; and on which frame without it, it is no longer reported.</summary>
    private static (List<int> ToFound, List<int> ToLost) Latency(TrackingScene scene, Setting nominal)
    {
        var camera = scene.Camera;
        var toFound = new List<int>();
        var toLost = new List<int>();
        using var frame = new Mat();
        foreach (var card in new[] { 1, 6, 11 })
        {
            using var pipeline = new FramePipeline();
            pipeline.SetTargets(scene.Features);
            var follower = pipeline.Followers.First(f => f.Target.TargetId == card + 1);
            camera.Pose = Pose(camera, card, nominal);
            int firstDetection = -1, found = -1;
            for (var i = 1; i <= 10 && found < 0; i++)
            {
                camera.Read(frame);
                var seen = pipeline.Process(frame, camera.Intrinsics).Any(o => o.TargetId == card + 1);
                firstDetection = firstDetection < 0 && follower.IsFollowing ? i : firstDetection;
                found = seen ? i : -1;
            }

            toFound.Add(found < 0 || firstDetection < 0 ? int.MaxValue : found - firstDetection + 1);

            // Aim at bare desk well below the cards.
            camera.Pose = camera.Pose with { Y = camera.Pose.Y - 1.0 };
            var lost = int.MaxValue;
            for (var i = 1; i <= 10 && lost == int.MaxValue; i++)
            {
                camera.Read(frame);
                lost = pipeline.Process(frame, camera.Intrinsics).Any(o => o.TargetId == card + 1) ? lost : i;
            }

            toLost.Add(lost);
        }

        return (toFound, toLost);
    }

    private static string Table(List<Cell> cells)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{Name}: one axis at a time around {NominalDistance * 100:0} cm above a level card; detected = single full detection, tracked = reported after a {SweepFrames}-frame sweep from found (rates over cards; corner error of what was reported)");
        text.AppendLine("  axis    value     detected  tracked  error median  error p95");
        foreach (var c in cells)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {c.Axis.Name,-6}  {c.Value,5:0.##} {c.Axis.Unit,-3}  {c.Detected,8:P0}  {c.Tracked,7:P0}  {Percentile(c.Errors, 0.5),9:0.00} px  {Percentile(c.Errors, 0.95),6:0.00} px");
        }

        return text.ToString().TrimEnd();
    }

    private static IEnumerable<string> Summary(List<Cell> cells)
    {
        const double enough = 0.9;
        List<Cell> Of(string axis) => [.. cells.Where(c => c.Axis.Name == axis)];

        // The edge of the envelope: the farthest value from nominal up to which every cell holds.
        double Reach(List<Cell> axis, Func<Cell, double> rate, bool upwards)
        {
            var ordered = upwards ? axis.OrderBy(c => c.Value) : axis.OrderByDescending(c => c.Value);
            var reach = double.NaN;
            foreach (var c in ordered)
            {
                if (rate(c) < enough)
                {
                    break;
                }

                reach = c.Value;
            }

            return reach;
        }

        var tilt = Of("tilt");
        var width = Of("width");
        var blur = Of("blur");
        var light = Of("light");
        var detectedTilt = Reach(tilt, c => c.Detected, true);
        var trackedTilt = Reach(tilt, c => c.Tracked, true);
        // The goal holds at every width in the table from its lowest one up: the smallest width from
        // which every larger one holds (none when the largest doesn't), and each cell that doesn't.
        string Widths(List<Cell> axis, Func<Cell, double> rate, double goalFrom)
        {
            var from = Reach(axis, rate, false);
            var below = axis.Where(c => rate(c) < enough).OrderBy(c => c.Value).ToList();
            var reach = double.IsNaN(from) ? "at no width (the largest is below)" : Invariant($"from {from:0} px up");
            var named = below.Count == 0 ? "" : "; below 90 %: " + string.Join(", ", below.Select(c => Invariant($"{c.Value:0} px {rate(c):P0}")));
            return Invariant($"(>= 90 %) {reach}{named} {Goals.Say($"every width from {goalFrom:0} px", below.All(c => c.Value < goalFrom))}");
        }

        var atNine = blur.First(c => c.Value == 9);
        var inLight = light.Where(c => c.Value is >= 0.35 and <= 1.6).ToList();
        yield return Invariant($"{Name} tilt: detected (>= 90 %) up to {detectedTilt:0} deg {Goals.AtLeast(detectedTilt, 60, " deg", "0")}, tracked up to {trackedTilt:0} deg {Goals.AtLeast(trackedTilt, 75, " deg", "0")}");
        yield return Invariant($"{Name} width: detected {Widths(width, c => c.Detected, 80)}; tracked {Widths(width, c => c.Tracked, 30)}");
        yield return Invariant($"{Name} blur: detected {atNine.Detected:P0} at 9 px {Goals.Say(">= 95 %", atNine.Detected >= 0.95)}");
        yield return Invariant($"{Name} light: detected at least {inLight.Min(c => c.Detected):P0} from 0.35x to 1.6x {Goals.Say(">= 90 %", inLight.Min(c => c.Detected) >= 0.9)}");
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * sorted.Count))];
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed record Axis(string Name, string Unit, double[] Values, Func<Setting, double, Setting> Apply);

    private readonly record struct Setting(double Tilt, double WidthPixels, double Blur, double Light);

    private sealed record Cell(Axis Axis, double Value, double Detected, double Tracked, List<double> Errors);
}
