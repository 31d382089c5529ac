/*
 * Follows a video panel as it gets its own overriding canvas and raycaster, is turned to fill a
 * portrait screen, and then loses both again. The constructor lays out the ordinary scene,
 * GoFullScreen makes the switch, and TopAt asks which element is frontmost at a point. Behaviours
 * are added at once but removed only when the frame ends, so the leaving test checks both before
 * and after a step.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using Showroom.Tests.Engine;

namespace Showroom.Tests.UI;

/// <summary>A video panel going full screen on a canvas added at run time, and coming back.</summary>
public sealed class FullScreenOverlayTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly SceneObject _normal;
    private readonly Canvas _normalCanvas;
    private readonly Image _video;
    private readonly Image _cover;
    private readonly Button _close;

    public FullScreenOverlayTests()
    {
        _normal = _rig.AddCanvas("normal", order: 0);
        _normalCanvas = _normal.GetBehaviour<Canvas>()!;
        _video = _rig.Add<Image>("video", _normal, new Vector2(0, 500), new Vector2(1080, 600));
        // A child of the video, so its offset adds to the parent's: it sits at (300, 500) on the
        // canvas and moves and turns with the video.
        _close = _rig.Add<Button>("close", _video.Object, new Vector2(300, 0), new Vector2(200, 200));
        // A later sibling with the same box, so it hides the video and its close button until the
        // video leaves this canvas.
        _cover = _rig.Add<Image>("menu over the video", _normal, new Vector2(0, 500), new Vector2(1080, 600));
        _rig.AddCanvas("others", order: 10);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_canvas_added_at_run_time_with_override_sorting_20_draws_and_takes_hits_above_the_rest()
    {
        var closes = 0;
        _close.OnClick.AddListener(() => closes++);
        Assert.Same(_cover, TopAt(_rig.At(300, 500)));

        GoFullScreen();

        var names = _rig.Draw().Commands.Select(c => c.Source.Object.Name).ToList();
        Assert.Equal(["video", "close"], names);
        Assert.Equal(20, _rig.Draw().Commands[^1].SortingOrder);

        // Turned -90 degrees and 1920 x 1080: it fills the portrait screen, and its close button turned with it.
        Assert.Equal(new Vector2(540, 960), Vector2.Round(_video.RectBox!.WorldCorners().Bounds.Size));
        var closeAt = _close.RectBox!.WorldCorners().Center;
        // The offset of 300 units is 150 pixels. The -90 degree turn swings it from right to down,
        // hence 480 + 150.
        Assert.Equal(new Vector2(270, 480 + 150), Vector2.Round(closeAt));
        _rig.Click(closeAt);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Leaving_removes_the_raycaster_and_canvas_at_the_end_of_the_frame()
    {
        var canvas = GoFullScreen();
        var raycaster = _video.Object.GetBehaviour<GraphicRaycaster>()!;
        var journal = new List<string>();
        var probe = _video.Object.AddBehaviour<Probe>();
        probe.label = "probe";
        probe.Journal = journal;
        // Lets the probe get through its first frame, so that clearing the journal leaves only the
        // hooks of the frame that removes it.
        _rig.Host.Step();
        journal.Clear();

        _rig.World.DestroyBehaviour(raycaster);
        _rig.World.DestroyBehaviour(canvas);
        // Destroying the same canvas twice in one frame is intended: the repeat must do no harm.
        _rig.World.DestroyBehaviour(canvas);
        _rig.World.DestroyBehaviour(probe);
        _normalCanvas.Enabled = true;

        // Until the frame ends they are still there and still working.
        Assert.Same(canvas, _video.Object.GetBehaviour<Canvas>());
        Assert.Same(_close, TopAt(_close.RectBox!.WorldCorners().Center));

        _rig.Host.Step();

        Assert.Null(_video.Object.GetBehaviour<Canvas>());
        Assert.Null(_video.Object.GetBehaviour<GraphicRaycaster>());
        Assert.DoesNotContain(probe, _video.Object.Behaviours);
        // The probe still gets its full last frame before disable and destroy. Fixed steps are
        // filtered out, as their number is not under test.
        Assert.Equal(["probe.frame", "probe.after", "probe.disable", "probe.destroy"], journal.Where(j => j != "probe.fixed"));
        Assert.False(canvas.IsActiveAndEnabled);
        Assert.Equal(["video", "close", "menu over the video"], _rig.Draw().Commands.Select(c => c.Source.Object.Name));
        // The video's box is still large and turned, but back on the normal canvas the cover comes
        // later and is on top again.
        Assert.Same(_cover, TopAt(_rig.At(300, 500)));
    }

    /// <summary>
    /// Disabling the normal canvas hides the cover, while the video survives because its own canvas
    /// overrides sorting. Returns that canvas so a test can destroy it.
    /// </summary>
    private Canvas GoFullScreen()
    {
        var canvas = _video.Object.AddBehaviour<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 20;
        _video.Object.AddBehaviour<GraphicRaycaster>();
        var box = _video.RectBox!;
        box.anchoredPosition = Vector2.Zero;
        box.sizeDelta = new Vector2(1920, 1080);
        _video.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        _normalCanvas.Enabled = false;
        return canvas;
    }

    /// <summary>
    /// Takes the first raycast hit as the frontmost, or null when nothing is hit.
    /// </summary>
    private UiElement? TopAt(Vector2 at) => _rig.World.Ui.RaycastAll(new PointerEvent(at)).Select(h => h.Element).FirstOrDefault();
}
