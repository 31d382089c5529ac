using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Showroom.Backends.Media;
using Showroom.Backends.Raylib;
using Showroom.ContentBuilder.Media;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace Showroom.Bench;

/// <summary>
/// The 1080p30 sample played in real time in the window (under Xvfb when there is no screen):
/// frames dropped after the first half second, how far the shown frame's time lags the master
/// clock, and how long an exact seek takes to show its frame. Figures, not a ratio.
/// </summary>
internal static class PlaybackBench
{
    public const string Name = "playback-1080p";
    public const double GoalOffsetP95 = 0.020;
    public const double GoalOffsetMax = 0.040;
    public const double GoalSeekP95 = 150;
    private const double Settle = 0.5;
    private const double PlaySeconds = 5;
    private const int Seeks = 20;

    // Longest wait for a sound device's clock before the run goes on without it: on a busy machine
    // the first pictures, which the sound waits for, can take several seconds.
    private const double SoundWait = 10;

    /// <summary>Two lines: with a sound device (a null sink of our own), then without one.</summary>
    public static IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return $"{Name}: skipped, no display (run it under xvfb-run)";
            yield break;
        }

        var file = SampleVideos.PathOf(SampleVideos.FullHd);
        using (var device = NullSoundDevice.Start(out var reason))
        {
            yield return device == null ? $"{Name} with sound: skipped, {reason}" : Play(file, withSound: true);
        }

        yield return Play(file, withSound: false);
    }

    private static string Play(string file, bool withSound)
    {
        using var soundLog = new Showroom.Platform.Diagnostics.EngineLog(capture: true);
        var sound = withSound ? new RaylibAudioSink(soundLog) : null;
        using var played = new BenchWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { Audio = sound }));
        var world = played.World;
        var canvas = world.CreateObject("canvas");
        canvas.AddBehaviour<Canvas>();
        var screen = world.CreateObject("screen", canvas);
        screen.AddBehaviour<RectBox>().sizeDelta = new Vector2(1080, 608);
        var target = screen.AddBehaviour<RenderTexture>();
        var image = screen.AddBehaviour<Image>();
        image.renderTexture = target;
        image.preserveAspect = true;
        var player = screen.AddBehaviour<VideoPlayer>();
        player.url = file;
        player.targetTexture = target;

        var run = new Session(player, withSound);
        var result = RaylibHost.Run(world, new WindowOptions { Title = Name, Audio = sound, BeforeFrame = run.Frame, ShouldQuit = () => run.Done });
        if (result != 0 || !run.Done)
        {
            throw new InvalidOperationException($"{Name}: the window run failed: {string.Join(" | ", played.Log.Lines.TakeLast(3))}");
        }

        if (withSound && !run.AudioClock)
        {
            return $"{Name} with sound: the sound device's clock never led ({string.Join(" | ", soundLog.Lines)})";
        }

        var offsets = run.Offsets.Select(Math.Abs).ToList();
        var offsetP95 = P95(offsets);
        var offsetMax = offsets.Max();
        var seekP95 = P95(run.SeekTimes);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name} {(withSound ? $"with sound (its clock led {run.SoundStart:0.0} s after play)" : "without sound")}: {run.Dropped} of {run.Decoded} frames dropped after {Settle} s; shown frame against the {(run.AudioClock ? "sound" : "frame")} clock at the swap p95 {offsetP95 * 1000:0.0} ms, max {offsetMax * 1000:0.0} ms {Goals.AtMost(offsetP95 * 1000, GoalOffsetP95 * 1000, " ms p95", "0")} {Goals.AtMost(offsetMax * 1000, GoalOffsetMax * 1000, " ms max", "0")}; "
            + $"exact seek to its frame shown p95 {seekP95:0.0} ms, max {run.SeekTimes.Max():0.0} ms (of {Seeks}) {Goals.Below(seekP95, GoalSeekP95, " ms p95", "0")}; {run.FrameRate:0} window frames/s");
    }

    private static double P95(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
    }

    /// <summary>The run, one window frame at a time: start, settle, measure, then seek after seek.</summary>
    private sealed class Session(VideoPlayer player, bool withSound)
    {
        private readonly Random _random = new(1080);
        private readonly Stopwatch _clock = new();
        private readonly Stopwatch _seek = new();
        private long _droppedAtSettle;
        private long _shownAtSettle;
        private long _shownBeforeSeek;
        private double _target;
        private int _frames;
        private double _from = double.NaN;

        public List<double> Offsets { get; } = [];

        public List<double> SeekTimes { get; } = [];

        public long Dropped { get; private set; }

        public long Decoded { get; private set; }

        public bool AudioClock { get; private set; }

        /// <summary>Seconds from the call to play until the sound device's clock first led; NaN when it never did.</summary>
        public double SoundStart { get; private set; } = double.NaN;

        public double FrameRate { get; private set; }

        public bool Done { get; private set; }

        public void Frame(World world)
        {
            if (!_clock.IsRunning)
            {
                player.Play();
                _clock.Start();
                return;
            }

            var stats = player.Stats;
            var t = player.Time;
            if (SeekTimes.Count == 0 && !_seek.IsRunning)
            {
                Measure(stats, t);
                return;
            }

            // A seek is done when a frame of the target's time is on show.
            if (stats.FramesShown > _shownBeforeSeek && Math.Abs(t - _target) < 0.5)
            {
                SeekTimes.Add(_seek.Elapsed.TotalMilliseconds);
                if (SeekTimes.Count == Seeks)
                {
                    Done = true;
                    return;
                }

                StartSeek(stats);
            }
        }

        private void Measure(MediaStats stats, double t)
        {
            if (!player.IsPrepared)
            {
                return;
            }

            if (double.IsNaN(_from))
            {
                // With sound, the figures are of the sound clock leading: from when the device first reports what it plays.
                if (withSound && !stats.AudioClock && _clock.Elapsed.TotalSeconds < SoundWait)
                {
                    return;
                }

                _from = t;
                SoundStart = stats.AudioClock ? _clock.Elapsed.TotalSeconds : double.NaN;
            }

            if (t < _from + Settle)
            {
                _droppedAtSettle = stats.FramesDropped;
                _shownAtSettle = stats.FramesShown;
                return;
            }

            _frames++;
            Offsets.Add(stats.ClockOffset);
            AudioClock |= stats.AudioClock;
            if (t >= _from + PlaySeconds)
            {
                Dropped = stats.FramesDropped - _droppedAtSettle;
                Decoded = Dropped + stats.FramesShown - _shownAtSettle;
                FrameRate = _frames / (t - _from - Settle);
                StartSeek(stats);
            }
        }

        private void StartSeek(MediaStats stats)
        {
            _target = 0.5 + (_random.NextDouble() * 9);
            _shownBeforeSeek = stats.FramesShown;
            _seek.Restart();
            player.Time = _target;
        }
    }
}
