/*
 * Plays damaged copies of one generated clip through a video player and checks that every refusal
 * leaves a single log line naming its file. Run has ffmpeg make the clip once, builds one world,
 * host and player for the whole batch, and for each case damages a fresh copy, plays it and stops
 * the player. The error and end handlers raise two running counters, so a case is judged by
 * comparing them with the values noted before it played. The damage is drawn from the context's
 * random generator, so the order of draws decides what later cases look like.
 */
using System.Diagnostics;
using Showroom.Backends.Headless;
using Showroom.Backends.Media;
using Showroom.Platform.Media;

namespace Showroom.Fuzz;

/// <summary>
/// A short clip with picture and sound, cut short, with bytes flipped or zeroed, or noise, played
/// to its end or its error by the real decoder through a video player in a headless world.
/// </summary>
internal sealed class MediaCases(FuzzContext context, KindReport report)
{
    private Random Random => context.Random;

    public void Run(int count)
    {
        // Read once and cloned for each case, because Damage edits some copies in place and later
        // cases must start from the intact clip.
        var clip = File.ReadAllBytes(MakeClip());
        using var world = context.NewWorld(new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true, Audio = new DiscardingSink() }));
        var host = new HeadlessHost(world.World);
        // Created inactive so that both handlers are attached before SetActive brings the player
        // to life.
        var player = world.World.CreateObject("screen", active: false).AddBehaviour<VideoPlayer>();
        var errors = 0;
        var ends = 0;
        player.ErrorReceived += (_, _) => errors++;
        player.EndReached += _ => ends++;
        player.Object.SetActive(true);
        for (var i = 0; i < count; i++)
        {
            var name = $"media/{i}";
            var file = context.Input($"m{i}.mp4", Damage((byte[])clip.Clone()));
            // Marks where this case's log lines begin; the log and the counters run on across
            // cases.
            var before = world.Log.Lines.Count;
            var faults = report.Faults.Count;
            var (errorsBefore, endsBefore) = (errors, ends);
            player.url = file;
            player.Play();
            context.Step(report, name, host, () => errors > errorsBefore || ends > endsBefore, context.Options.MediaTimeout);
            player.Stop();
            // A case that raised both events counts as refused, and one that raised neither counts
            // as accepted.
            var refused = errors > errorsBefore;
            var lines = world.Log.Lines.Skip(before).Where(l => l.Contains("can't play", StringComparison.Ordinal)).ToList();
            // The path gives way to a fixed word so that equal refusals of different files share
            // one count, and so a long path doesn't use up the 90 characters a reason keeps.
            report.Count(refused, refused && lines.Count > 0 ? lines[0].Replace(file, "FILE", StringComparison.Ordinal) : null);
            if (refused)
            {
                if (lines.Count != 1 || !lines[0].Contains(Path.GetFileName(file), StringComparison.Ordinal))
                {
                    report.Fault(name, $"refused with {lines.Count} lines naming the file");
                }
            }

            context.EndCase(report, name);
            // Compared after EndCase, so a fault recorded at any step since the count was taken
            // keeps the input.
            if (report.Faults.Count > faults && context.Options.KeepFolder is { } keep)
            {
                File.Copy(file, Path.Combine(keep, $"media-{i}.mp4"), overwrite: true);
            }
        }
    }

    private string MakeClip()
    {
        var path = Path.Combine(context.Root.Served, "clip.mp4");
        // The bitexact flags and the single encoding thread keep the clip repeatable with the same
        // ffmpeg, so a seed's random offsets hit the same bytes again.
        var start = new ProcessStartInfo("ffmpeg", "-y -v error -nostdin -fflags +bitexact -flags +bitexact "
            + "-f lavfi -i testsrc=size=160x90:rate=30:duration=1 -f lavfi -i sine=frequency=440:sample_rate=48000:duration=1 "
            + $"-c:v libx264 -preset veryfast -g 10 -pix_fmt yuv420p -threads 1 -c:a aac -shortest {path}")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Drained before waiting: a full error pipe would block ffmpeg, and WaitForExit would then
        // wait forever.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? path : throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {errors}");
    }

    private byte[] Damage(byte[] clip)
    {
        switch (Random.Next(6))
        {
            case 0:
                // At least the last byte is lost, and the result may be empty.
                return clip[..Random.Next(clip.Length)];
            case 1:
                for (var n = Random.Next(1, 200); n > 0; n--)
                {
                    clip[Random.Next(clip.Length)] ^= (byte)(1 << Random.Next(8));
                }

                return clip;
            case 2:
                // The container's header and index: sizes and offsets that lie.
                for (var n = Random.Next(1, 8); n > 0; n--)
                {
                    clip[Random.Next(Math.Min(clip.Length, 64))] = (byte)Random.Next(256);
                }

                return clip;
            case 3:
                var at = Random.Next(clip.Length);
                // The zeroed run is clamped to the end: starting 10 bytes before it, at most 10
                // are cleared.
                Array.Clear(clip, at, Math.Min(clip.Length - at, Random.Next(1, 20_000)));
                return clip;
            case 4:
                var noise = new byte[Random.Next(0, 20_000)];
                Random.NextBytes(noise);
                // Half the time pure noise, possibly empty; otherwise the clip's first 40 bytes
                // stay in front of it.
                return Random.Next(2) == 0 ? noise : [.. clip[..Math.Min(clip.Length, 40)], .. noise];
            default:
                // The tail cut off, where a plain encode keeps its index.
                return clip[..Math.Max(1, clip.Length - Random.Next(1, 4000))];
        }
    }

    /// <summary>
    /// Takes the sound without an audio device; it reports no clock and nothing queued, so playback
    /// gets no timing from it.
    /// </summary>
    private sealed class DiscardingSink : IAudioSink
    {
        public IAudioOutput? CreateOutput(int sampleRate, int channels) => new Output();

        private sealed class Output : IAudioOutput
        {
            public bool HasClock => false;

            public double Clock => double.NaN;

            public double QueuedSeconds => 0;

            public float Volume { get; set; } = 1f;

            public void Write(ReadOnlySpan<float> interleaved, double startSeconds)
            {
            }

            public void Pause()
            {
            }

            public void Resume()
            {
            }

            public void Flush()
            {
            }

            public void Dispose()
            {
            }
        }
    }
}
