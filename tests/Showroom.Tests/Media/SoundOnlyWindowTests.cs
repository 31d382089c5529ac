using Showroom.Backends.Media;
using Showroom.Backends.Raylib;
using Showroom.Platform.Media;
using Showroom.Tests.Support;
using Showroom.Tests.Window;

namespace Showroom.Tests.Media;

/// <summary>A file with sound and no picture in the window, where a sound device (when there is one) keeps the time.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundOnlyWindowTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    [Fact]
    public void The_panel_player_runs_its_clock_through_a_file_with_no_picture()
    {
        using var soundLog = new Showroom.Platform.Diagnostics.EngineLog(capture: true);
        var audio = new RaylibAudioSink(soundLog);
        using var t = new TestWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { Audio = audio }));
        var player = t.World.CreateObject("mdplayer").AddBehaviour<MediaPlayer>();
        var times = new List<double>();

        // Opened once the window, and with it the sound device, is open, as a panel does on a click.
        void EachFrame(Showroom.Platform.Engine.World w)
        {
            if (player.Control == null)
            {
                Assert.True(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, files.AudioOnly, autoPlay: true));
            }

            times.Add(player.Control!.CurrentTime);
        }

        Assert.Equal(0, RaylibHost.Run(t.World, new WindowOptions { Seconds = 1.0, Audio = audio, BeforeFrame = EachFrame }));

        // A device may take a second or more to report its first sound; the time must not wait for it.
        Assert.InRange(times[^1], 0.6, 1.1);
        Assert.True(times.Zip(times.Skip(1)).Count(p => p.Second > p.First) > times.Count / 2, "the time stood still: " + string.Join(", ", times));
        Assert.True(player.Control!.IsPlaying());
        Assert.DoesNotContain(t.Lines, l => l.Contains("can't play", StringComparison.Ordinal));
    }
}
