/*
 * Runs targets, tracker and camera source together and judges them by the events, log lines and
 * object state that result. The usual path is to add targets, finish their loads, open the camera,
 * aim its pose and then step frames with CameraFrame before reading what is tracked. The feed is a
 * simulated desk, a silent camera or a webcam index, chosen when the rig is built. Each test
 * builds its own world, while the sample cards are shared through the collection fixture.
 */
using System.Numerics;
using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;
using Showroom.Tests.Support;

namespace Showroom.Tests.Tracking;

/// <summary>Targets, tracker and camera source in a running world, on the OpenCV backend and a simulated desk.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class TrackerWorldTests(SampleCards cards)
{
    [Fact]
    public void ATargetLoadsWhenItStartsAndIsFoundLostAndFollowedOnTheMainThread()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(4)));
        var camera = (SimulatedCamera)rig.Backend.Feed!;
        var target = rig.AddTarget(cards.Paths[1], "card1");
        rig.AddTarget(cards.Paths[2], "card2");
        rig.FinishLoads();
        // The events are sorted first, so the test does not depend on which load finishes first.
        Assert.Equal(["loaded card1 True", "loaded card2 True"], rig.Events.Order());
        Assert.True(target.IsLoaded);

        rig.OpenCamera();
        camera.Pose = camera.LookAt(1, 0.35, 30);
        // Two frames are needed: the first sighting is only a candidate, and the next frame
        // confirms it.
        rig.CameraFrame();
        rig.CameraFrame();
        Assert.Contains("found card1", rig.Events);
        Assert.True(target.IsTracked);

        // The picture and the lens reach the scene camera; the target's object sits where the card is.
        Assert.NotNull(rig.Source.Picture);
        Assert.Same(rig.Source.Picture, rig.SceneCamera.BackgroundPicture);
        Assert.Equal(camera.Intrinsics.VerticalFieldOfView, rig.SceneCamera.fieldOfView, 3);
        camera.TruePose(1, camera.Pose, out var r, out var t, out _);
        // TruePose answers in the camera's OpenCV terms, so the pose is converted before it can be
        // compared with a scene position. The limit of 0.01 is one centimetre.
        var (position, _) = PoseSolver.ToEngine(r, t);
        Assert.True(Vector3.Distance(position, target.Transform.Position) < 0.01f, $"target at {target.Transform.Position}, card at {position}");

        // The scene camera draws the target's top left corner (x left, z up on the card) where the picture shows it.
        var card = camera.Cards[1];
        // The corner is half a width and half a height from the card's centre: a card 0.15 m wide
        // has its left edge at x = -0.075.
        var corner = target.Transform.TransformPoint(new Vector3((float)-card.WidthMetres / 2, 0, (float)card.HeightMetres / 2));
        var drawn = rig.SceneCamera.WorldToScreenPoint(corner, camera.Intrinsics.Width, camera.Intrinsics.Height);
        var shown = target.Observation!.Corners[0];
        // This ties two separate paths together: the corner drawn through the scene camera and the
        // corner measured in the picture. A wrong axis, lens value or pose conversion would push
        // them more than 3 px apart.
        Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), shown) < 3, $"drawn at {drawn}, shown at {shown}");

        camera.Pose = camera.Pose with { Y = camera.Pose.Y - 1.0 };
        // Exactly as many empty frames as the follower needs to give a target up, so the loss must
        // come on the last of them and not later.
        for (var i = 0; i < TargetFollower.MissesToLose; i++)
        {
            rig.CameraFrame();
        }

        Assert.Equal("lost card1", rig.Events[^1]);
        Assert.False(target.IsTracked);
    }

    [Fact]
    public void LoadEventsReportFailuresAndDestroyingATargetUnloadsIt()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(1)));
        var notImage = Path.Combine(rig.Test.Root, "note.jpg");
        File.WriteAllText(notImage, "not a picture");
        var good = rig.AddTarget(cards.Paths[0], "good");
        rig.AddTarget(notImage, "bad");
        rig.FinishLoads();

        Assert.Equal(["loaded bad False", "loaded good True"], rig.Events.Order());
        Assert.Contains(rig.Test.Lines, l => l.Contains("Image target 'bad' failed to load") && l.Contains("not a readable image"));

        // Destroying the object is followed by one host step, after which the unload must have
        // been reported and the tracker must have dropped the target.
        rig.World.Destroy(good.Object);
        rig.Test.Host.Step();
        Assert.Equal("unloaded good True", rig.Events[^1]);
        Assert.DoesNotContain(rig.Tracker.Targets, t => t.targetName == "good");
    }

    [Theory]
    [InlineData("tiny.png", "too small")]
    [InlineData("note.jpg", "not a readable image")]
    [InlineData("missing.jpg", "no such file")]
    [InlineData("blank.png", "too few features")]
    public void ABadFileGivesOneLineNamingItAndAPlainReason(string file, string reason)
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(1)));
        var path = Path.Combine(rig.Test.Root, file);
        // missing.jpg has no case, so nothing is written and the path stays absent.
        switch (file)
        {
            case "tiny.png":
                using (var pixel = new Mat(1, 1, MatType.CV_8UC3, Scalar.All(200)))
                {
                    Cv2.ImWrite(path, pixel);
                }

                break;
            case "note.jpg":
                File.WriteAllText(path, "not a picture");
                break;
            case "blank.png":
                using (var blank = new Mat(600, 800, MatType.CV_8UC3, Scalar.All(255)))
                {
                    Cv2.ImWrite(path, blank);
                }

                break;
        }

        rig.AddTarget(path, "bad");
        rig.FinishLoads();

        Assert.Equal(["loaded bad False"], rig.Events);
        // Both the world's log and the backend's are searched, by file name or by target name. A
        // failure reported once in each would give two lines and fail the check for a single one.
        var lines = rig.Test.Lines.Concat(rig.BackendLog.Lines).Where(l => l.Contains(file, StringComparison.Ordinal) || l.Contains("'bad'", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(path, line);
        Assert.True(line.Contains(": " + reason, StringComparison.Ordinal), line);
        // This looks for a backslash followed by an n, the trace of a line break escaped into the
        // message.
        Assert.DoesNotContain("\\n", line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void AHundredTargetsLoadAndTheCardsAmongThemAreStillFound()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths));
        var camera = (SimulatedCamera)rig.Backend.Feed!;

        // Among them look-alikes of the cards looked at: none may be found on them.
        var lookAlikes = new[] { 3, 9, 14 }.SelectMany(card => Enum.GetValues<LookAlikeShare>().Select(share =>
        {
            var path = Path.Combine(rig.Test.Root, $"{card}-{share}.jpg");
            LookAlikeCards.Write(cards.Paths[card], cards.Paths[(card + 5) % cards.Paths.Count], share, path);
            return path;
        })).ToList();
        // The generated pictures fill up whatever the cards and look-alikes leave of the hundred,
        // so the total stays 100 if either number changes.
        var others = lookAlikes.Concat(GeneratedPictures.Write(Path.Combine(rig.Test.Root, "many"), 100 - cards.Paths.Count - lookAlikes.Count, seed: 5));
        // The cards come first, so targets[i] is card i; the lookup by card number below relies on
        // this order.
        var targets = cards.Paths.Concat(others).Select((p, i) => rig.AddTarget(p, $"t{i:D3}")).ToList();

        rig.FinishLoads();
        Assert.Equal(100, rig.Events.Count(e => e.EndsWith(" True", StringComparison.Ordinal)));
        Assert.Equal(100, rig.Tracker.LoadedTargets.Count());

        rig.OpenCamera();
        foreach (var card in new[] { 3, 9, 14 })
        {
            camera.Pose = camera.LookAt(card, 0.35, 20);
            // The tracker is not reset between cards. Eight frames leave room to lose the previous
            // card, which takes five misses, while the new one is found and confirmed.
            for (var i = 0; i < 8; i++)
            {
                rig.CameraFrame();
            }

            Assert.Contains(targets[card], rig.Tracker.TrackedTargets);
            // Neighbouring cards may be in view as well, so the rule is that whatever is tracked
            // must be a real card, not that only one is.
            Assert.All(rig.Tracker.TrackedTargets, t => Assert.True(cards.Paths.Contains(t.path), $"{t.targetName} found but not on the desk"));
        }
    }

    [Fact]
    public void ACameraThatDeliversNothingLogsOnceAndTargetsStayLoaded()
    {
        var feed = new SilentFeed();
        using var rig = new TrackingRig(feed);
        var target = rig.AddTarget(cards.Paths[0], "card0");
        rig.FinishLoads();
        rig.OpenCamera();
        Assert.NotNull(rig.Source.Device);

        // Runs to three times the reporting threshold, so a message repeated at each multiple of
        // it would show up as more than one line.
        for (var i = 0; i < OpenCvTrackingBackend.SilentReadsToReport * 3; i++)
        {
            Assert.False(rig.Backend.StepCamera());
            rig.Test.Host.Step();
        }

        Assert.Single(rig.BackendLog.Lines, l => l.Contains("silent camera delivers no frames"));
        Assert.True(target.IsLoaded);
        Assert.Null(rig.Source.Picture);
    }

    [Fact]
    public void AnAbsentWebcamLeavesTheDeviceNullWithOneLine()
    {
        // Relies on the machine having no webcam at index 63.
        using var rig = new TrackingRig(CaptureFeed.Webcam(63));
        rig.AddTarget(cards.Paths[0], "card0");
        rig.FinishLoads();
        rig.OpenCamera();
        rig.Test.Host.Step(3);

        Assert.Null(rig.Source.Device);
        Assert.Single(rig.BackendLog.Lines, l => l.Contains("webcam 63 could not be opened"));
        Assert.True(rig.Tracker.Targets[0].IsLoaded);
    }

    [Fact]
    public void WithoutABackendTheTrackerSaysSo()
    {
        // A plain test world is used in place of the rig, so the tracker starts with no backend to
        // load the target.
        using var test = new TestWorld();
        var tracker = test.World.CreateObject("tracker").AddBehaviour<ImageTracker>();
        var target = test.World.CreateObject("t").AddBehaviour<ImageTargetController>();
        target.path = "/nowhere.jpg";
        target.Tracker = tracker;
        test.Host.Step(2);

        Assert.Single(test.Lines, l => l.Contains("no tracking backend"));
        Assert.False(target.IsLoaded);
    }

    [Fact]
    public void TheFocusModeSetWhileStartingAppliesWhenTheCameraOpens()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(1)));
        var camera = (SimulatedCamera)rig.Backend.Feed!;
        // Starts from the other mode, so the normal mode seen at the end can only have come from
        // FocusSetter.
        rig.Source.focusMode = CameraSource.FocusContinuousAuto;
        rig.CameraObject.AddBehaviour<FocusSetter>().Source = rig.Source;
        rig.OpenCamera();

        Assert.Equal(CameraSource.FocusNormal, camera.FocusMode);
        Assert.Equal(CameraSource.FocusNormal, rig.Source.Device!.FocusMode);
    }

    [Fact]
    public void NormalFocusDriftsUntilAnAutofocusAndContinuousFocusStaysSharp()
    {
        using var rig = new TrackingRig(new SimulatedCamera(cards.Paths.Take(1)) { DefocusPerSecond = 1 });
        var camera = (SimulatedCamera)rig.Backend.Feed!;
        rig.Source.focusMode = CameraSource.FocusNormal;
        rig.OpenCamera();
        for (var i = 0; i < 60; i++)
        {
            rig.CameraFrame();
        }

        // Defocus grows by 1 a second, so sixty frames have to amount to about two seconds of
        // camera time.
        Assert.InRange(camera.Defocus, 1.5, 2.5);
        rig.Source.Device!.AutoFocus();
        rig.CameraFrame();
        // The limit is not zero because the mode is still normal: the frame after the autofocus
        // may already have drifted by about 1/30.
        Assert.True(camera.Defocus < 0.1, $"still blurred by {camera.Defocus}");

        rig.Source.Device.FocusMode = CameraSource.FocusContinuousAuto;
        for (var i = 0; i < 60; i++)
        {
            rig.CameraFrame();
        }

        // Exactly zero is expected, since continuous focus must clear the blur and let none build
        // up over the sixty frames.
        Assert.Equal(0, camera.Defocus);
    }
}

/// <summary>Sets the normal focus mode when it starts, as the scene's focus keeper does.</summary>
public sealed class FocusSetter : Showroom.Platform.Engine.Behaviour
{
    /// <summary>
    /// Must be set before the first activation, which uses it without a null check; the test
    /// assigns it as soon as the behaviour is added.
    /// </summary>
    public CameraSource? Source { get; set; }

    protected override void OnFirstActivate() => Source!.focusMode = CameraSource.FocusNormal;
}
