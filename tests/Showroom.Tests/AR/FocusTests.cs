using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;

namespace Showroom.Tests.AR;

/// <summary>The AR scene keeps its camera sharp: normal focus from the start, then a one-shot autofocus every 3 seconds.</summary>
public sealed class FocusTests
{
    [Fact]
    public async Task Normal_focus_opens_the_camera_and_autofocus_comes_every_three_seconds_once_per_long_frame()
    {
        var feed = new FocusCountingFeed(new SimulatedCamera([]));
        await using var rig = await ArSceneRig.StartAsync(feed);
        rig.LeaveHolder([], []);
        var host = rig.Test.Host;
        host.FrameSeconds = 0.25f;
        rig.Open();

        // The scene asks for continuous focus; the focus keeper sets normal before the camera opens.
        Assert.Equal(CameraSource.FocusNormal, feed.FocusMode);
        Assert.NotNull(rig.Only<CameraSource>().Device);
        var firstAt = 0.0;
        while (feed.AutoFocusCalls == 0 && rig.World.Time.Now < 10)
        {
            host.Step();
            rig.Backend.StepCamera();
            firstAt = rig.World.Time.Now;
        }

        Assert.InRange(firstAt, 2.99, 3.26);
        host.FrameSeconds = 10f;
        host.Step();
        rig.Backend.StepCamera();
        Assert.Equal(2, feed.AutoFocusCalls);

        host.FrameSeconds = 1f;
        host.Step(2);
        rig.Backend.StepCamera();
        Assert.Equal(2, feed.AutoFocusCalls);
        host.Step();
        rig.Backend.StepCamera();
        Assert.Equal(3, feed.AutoFocusCalls);
    }

    [Fact]
    public async Task Before_the_camera_is_open_the_focus_keeper_waits_and_focuses_on_the_first_frame_with_a_device()
    {
        var feed = new FocusCountingFeed(new SimulatedCamera([]));
        await using var rig = await ArSceneRig.StartAsync(feed);
        rig.LeaveHolder([], []);
        var host = rig.Test.Host;
        host.FrameSeconds = 0.25f;
        rig.World.Scenes.OpenNow("ARScene");
        var source = rig.Only<CameraSource>();
        source.Enabled = false;
        var logged = rig.Test.Lines.Count;

        // Four seconds without a camera: the timer runs out, nothing is asked of a device that isn't there.
        host.Step(16);
        Assert.Null(source.Device);
        Assert.Equal(0, feed.AutoFocusCalls);
        Assert.DoesNotContain(rig.Test.LinesSince(logged), l => l.Contains("Exception", StringComparison.Ordinal));

        source.Enabled = true;
        host.RunUntil(() => source.Device != null, 4);
        Assert.NotNull(source.Device);
        Assert.Equal(CameraSource.FocusNormal, feed.FocusMode);
        host.Step();
        rig.Backend.StepCamera();
        Assert.Equal(1, feed.AutoFocusCalls);

        // Then every 3 s again, counted from that focus, not from the scene's start.
        host.Step(11);
        rig.Backend.StepCamera();
        Assert.Equal(1, feed.AutoFocusCalls);
        host.Step();
        rig.Backend.StepCamera();
        Assert.Equal(2, feed.AutoFocusCalls);
    }
}
