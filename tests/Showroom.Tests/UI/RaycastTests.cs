/*
 * Checks which interface elements a screen point hits, and in what order, on canvases built in a
 * headless world. The tests place elements through UiRig in canvas units from the screen's centre,
 * turn points into pixels with At, then query World.Ui. RaycastAll gives the ordered hits and
 * IsPointerOverUi a yes or no, and the tests hold the two to the same answer. xUnit creates a new
 * instance for each test case, so cases share no rig and can change canvases and elements freely.
 */
using System.Numerics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// In canvas units. At the rig's default scale of one half this is 200 x 200 pixels, so an
    /// element centred on the screen covers (170, 380) to (370, 580).
    /// </summary>
    private static readonly Vector2 Size = new(400, 400);
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_takes_the_hit_whatever_the_hierarchy_order()
    {
        var high = _rig.AddCanvas("high", order: 5);
        var low = _rig.AddCanvas("low", order: 1);
        var a = _rig.Add<Image>("a", high, Vector2.Zero, Size);
        var b = _rig.Add<Image>("b", low, Vector2.Zero, Size);
        var centre = _rig.At(0, 0);

        Assert.Same(a, Top(centre));

        // Order 1 becomes 10 against 5. No frame is stepped before the next query, so the new
        // order has to count at once.
        low.GetBehaviour<Canvas>()!.sortingOrder = 10;
        Assert.Equal([b, a], _rig.World.Ui.RaycastAll(new PointerEvent(centre)).Select(h => h.Element));
    }

    [Fact]
    public void Raycast_all_lists_every_element_under_the_point_top_most_first()
    {
        var canvas = _rig.AddCanvas("canvas", order: 0);
        var back = _rig.Add<Image>("back", canvas, Vector2.Zero, Size);
        var front = _rig.Add<Image>("front", canvas, Vector2.Zero, Size);
        // Created after front yet expected beneath it: back's whole subtree comes before its later
        // sibling, which gives front, child, back from the top down.
        var child = _rig.Add<Image>("child of back", back.Object, Vector2.Zero, new Vector2(100, 100));
        // Spans 350 to 450 units across, clear of the centre point, so its absence from the hits
        // shows that position is tested and not just membership of the canvas.
        _rig.Add<Image>("elsewhere", canvas, new Vector2(400, 0), new Vector2(100, 100));
        var label = _rig.Add<Text>("label", canvas, Vector2.Zero, Size);
        var over = _rig.AddCanvas("over", order: 3, parent: canvas, overrideSorting: true);
        var overlay = _rig.Add<Image>("overlay", over, Vector2.Zero, Size);

        var hits = _rig.World.Ui.RaycastAll(new PointerEvent(_rig.At(0, 0)));

        // The text doesn't take hits by default; the overriding canvas sorts above its parent.
        Assert.Equal(["overlay", "front", "child of back", "back"], hits.Select(h => h.Object.Name));
        // Distinct keeps first-seen order, so this checks both that each hit reports its nearest
        // canvas and that the overriding one comes first.
        Assert.Equal([over.GetBehaviour<Canvas>(), canvas.GetBehaviour<Canvas>()], hits.Select(h => h.Canvas).Distinct());
        Assert.DoesNotContain(label, hits.Select(h => h.Element));
        Assert.Same(overlay, hits[0].Element);
        Assert.Same(child, hits[2].Element);
        Assert.Same(front, hits[1].Element);
    }

    [Fact]
    public void Over_the_interface_agrees_with_raycast_all_at_every_point()
    {
        var canvas = _rig.AddCanvas("canvas", order: 0);
        var back = _rig.Add<Image>("back", canvas, new Vector2(-150, 0), Size);
        // Its centre is (-150, 0) + (300, 300) = (150, 300), outside back's own span of -350 to 50
        // by -200 to 200. The hit asserted there at the end shows that a child is tested even
        // where its parent's rectangle is missed.
        _rig.Add<Image>("child of back", back.Object, new Vector2(300, 300), new Vector2(100, 100));
        _rig.Add<Text>("label", canvas, new Vector2(200, -300), Size);
        var over = _rig.AddCanvas("over", order: 3, parent: canvas, overrideSorting: true);
        _rig.Add<Image>("overlay", over, new Vector2(0, 400), new Vector2(200, 100));
        // Sorts above the other canvases but has no raycaster, one of the set-ups where the two
        // queries could come to differ.
        var quiet = _rig.AddCanvas("no raycaster", order: 4, raycaster: false);
        _rig.Add<Image>("unhittable", quiet, new Vector2(300, -200), Size);
        var see = _rig.Add<Image>("see-through group", canvas, new Vector2(200, 200), Size);
        // The flag also has to cover the child added next. Both images lie over (200, 200), where
        // the last assertion expects no hit.
        see.Object.AddBehaviour<CanvasGroup>().blocksRaycasts = false;
        _rig.Add<Image>("under the group", see.Object, Vector2.Zero, new Vector2(100, 100));

        // Differing points are collected instead of asserted one by one, so a failure lists the
        // whole region where the answers part.
        var disagree = new List<Vector2>();
        // Walks the 1080 x 1920 unit canvas edge to edge: 37 columns by 65 rows, 2405 points.
        for (var x = -540; x <= 540; x += 30)
        {
            for (var y = -960; y <= 960; y += 30)
            {
                var at = _rig.At(x, y);
                if (_rig.World.Ui.IsPointerOverUi(at) != (_rig.World.Ui.RaycastAll(new PointerEvent(at)).Count > 0))
                {
                    disagree.Add(new Vector2(x, y));
                }
            }
        }

        Assert.Empty(disagree);
        // Agreement alone would also hold if both queries gave the same wrong answer everywhere,
        // so one known hit and one known miss pin them down.
        Assert.True(_rig.World.Ui.IsPointerOverUi(_rig.At(150, 300)));
        Assert.False(_rig.World.Ui.IsPointerOverUi(_rig.At(200, 200)));
    }

    /// <summary>
    /// Each value is applied alone to the same hittable set-up. A new value needs an InlineData row
    /// and a switch case; without the case the image stays hittable and the test fails.
    /// </summary>
    public enum Off
    {
        CanvasDisabled,
        RaycasterRemoved,
        RaycasterDisabled,
        GroupLetsHitsThrough,
        NotARaycastTarget,
        ObjectInactive,
        NestedCanvasDisabled,
    }

    [Theory]
    [InlineData(Off.CanvasDisabled)]
    [InlineData(Off.RaycasterRemoved)]
    [InlineData(Off.RaycasterDisabled)]
    [InlineData(Off.GroupLetsHitsThrough)]
    [InlineData(Off.NotARaycastTarget)]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.NestedCanvasDisabled)]
    public void Nothing_is_hit_when_the_canvas_or_element_is_turned_off(Off how)
    {
        var canvas = _rig.AddCanvas();
        // Has no raycaster of its own, so its image is reached through the outer canvas's
        // raycaster. That is why turning off something on either canvas matters here.
        var nested = _rig.AddCanvas("nested", parent: canvas, raycaster: false);
        var image = _rig.Add<Image>("image", nested, Vector2.Zero, Size);
        var centre = _rig.At(0, 0);
        // Proves the image can be hit to begin with; without this the checks after the switch
        // could pass for the wrong reason.
        Assert.True(_rig.World.Ui.IsPointerOverUi(centre));

        switch (how)
        {
            case Off.CanvasDisabled:
                canvas.GetBehaviour<Canvas>()!.Enabled = false;
                break;
            case Off.RaycasterRemoved:
                _rig.World.DestroyBehaviour(canvas.GetBehaviour<GraphicRaycaster>()!);
                // The one case that runs a frame before the checks. The others must take effect in
                // the very next query.
                _rig.Host.Step();
                break;
            case Off.RaycasterDisabled:
                canvas.GetBehaviour<GraphicRaycaster>()!.Enabled = false;
                break;
            case Off.GroupLetsHitsThrough:
                // Set on the outer canvas, so it has to reach the image through the nested canvas.
                canvas.AddBehaviour<CanvasGroup>().blocksRaycasts = false;
                break;
            case Off.NotARaycastTarget:
                image.raycastTarget = false;
                break;
            case Off.ObjectInactive:
                image.Object.SetActive(false);
                break;
            case Off.NestedCanvasDisabled:
                nested.GetBehaviour<Canvas>()!.Enabled = false;
                break;
        }

        Assert.False(_rig.World.Ui.IsPointerOverUi(centre));
        Assert.Empty(_rig.World.Ui.RaycastAll(new PointerEvent(centre)));
    }

    /// <summary>
    /// Relies on RaycastAll listing the top-most hit first. With no hits it returns null, so a
    /// comparison fails instead of the lookup throwing.
    /// </summary>
    private UiElement? Top(Vector2 at) => _rig.World.Ui.RaycastAll(new PointerEvent(at)).Select(h => h.Element).FirstOrDefault();
}
