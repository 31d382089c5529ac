namespace Showroom.Tests.Media;

/// <summary>A video whose sound goes to a device with a clock: the picture follows what is heard, and sound waits for a picture that isn't decoded yet.</summary>
public sealed class SoundClockTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    [Fact]
    public void Sound_that_runs_past_the_decoded_pictures_is_held_until_pictures_of_its_time_are_queued()
    {
        var device = new ClockedAudioSink();
        using var rig = new PlayerRig(files.ClockVideo, device: device);
        rig.Player.Play();
        rig.UntilPrepared();
        var output = device.Outputs.Single();

        // Heard only once the first pictures are queued.
        Assert.True(rig.T.Host.RunUntilReal(() => !output.Paused, TimeSpan.FromSeconds(10)), "the sound never started");
        output.StartAt(0);
        rig.Step();
        Assert.Equal(0, rig.Player.Time, 6);

        // The device plays on further than the picture queue reaches, as it does when the decode thread falls behind.
        output.PlayOn(1.5);
        rig.Step();
        Assert.True(output.Paused, "the sound went on with no picture of its time decoded");
        Assert.Equal(1.5, rig.Player.Time, 6);

        // Once the decoder has caught up, sound and picture go on together.
        Assert.True(rig.T.Host.RunUntilReal(() => !output.Paused, TimeSpan.FromSeconds(10)), "the sound was never let go on");
        Assert.InRange(FramePixels.FrameNumber(rig.Player.FrameTexture!), 44, 45);
        output.PlayOn(0.1);
        rig.Step();
        Assert.Equal(1.6, rig.Player.Time, 6);
        Assert.InRange(FramePixels.FrameNumber(rig.Player.FrameTexture!), 47, 48);
        Assert.InRange(Math.Abs(rig.Player.Stats.ClockOffset), 0, 1.0 / 30);
    }
}
