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
    private const double Settle = 0.5;
    private const double PlaySeconds = 6;
    private const int Seeks = 12;

    public static string Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return $"{Name}: skipped, no display (run it under xvfb-run)";
        }

        var file = SampleVideos.PathOf(SampleVideos.FullHd);
        using var soundLog = new Showroom.Platform.Diagnostics.EngineLog(capture: true);
        var sound = new RaylibAudioSink(soundLog);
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

        var run = new Session(player);
        var result = RaylibHost.Run(world, new WindowOptions { Title = Name, Audio = sound, BeforeFrame = run.Frame, ShouldQuit = () => run.Done });
        if (result != 0 || !run.Done)
        {
            throw new InvalidOperationException($"{Name}: the window run failed: {string.Join(" | ", played.Log.Lines.TakeLast(3))}");
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name}: {run.Dropped} of {run.Decoded} frames dropped after {Settle} s; shown frame behind the {(run.AudioClock ? "sound" : "frame")} clock p95 {P95(run.Offsets) * 1000:0.0} ms, max {run.Offsets.Max() * 1000:0.0} ms; "
            + $"exact seek to its frame shown p95 {P95(run.SeekTimes):0.0} ms, max {run.SeekTimes.Max():0.0} ms (of {Seeks}); {run.FrameRate:0} window frames/s");
    }

    private static double P95(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
    }

    /// <summary>The run, one window frame at a time: start, settle, measure, then seek after seek.</summary>
    private sealed class Session(VideoPlayer player)
    {
        private readonly Random _random = new(1080);
        private readonly Stopwatch _clock = new();
        private readonly Stopwatch _seek = new();
        private long _droppedAtSettle;
        private long _shownAtSettle;
        private long _shownBeforeSeek;
        private double _target;
        private int _frames;

        public List<double> Offsets { get; } = [];

        public List<double> SeekTimes { get; } = [];

        public long Dropped { get; private set; }

        public long Decoded { get; private set; }

        public bool AudioClock { get; private set; }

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

            if (t < Settle)
            {
                _droppedAtSettle = stats.FramesDropped;
                _shownAtSettle = stats.FramesShown;
                return;
            }

            _frames++;
            Offsets.Add(stats.ClockOffset);
            AudioClock |= stats.AudioClock;
            if (t >= PlaySeconds)
            {
                Dropped = stats.FramesDropped - _droppedAtSettle;
                Decoded = Dropped + stats.FramesShown - _shownAtSettle;
                FrameRate = _frames / (t - Settle);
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
