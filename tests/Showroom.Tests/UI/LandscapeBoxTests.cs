/*
 * Checks a behaviour that swaps a box's placement and font size when the window turns landscape
 * and puts the portrait values back afterwards. Resize changes the host's screen size and runs one
 * frame, and the swap is expected within that frame. A box with its own overriding canvas must be
 * left alone.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

/// <summary>A box that takes another placement, and its text another size, while the window is landscape.</summary>
public sealed class LandscapeBoxTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_box_follows_the_window_across_the_square_and_back()
    {
        var canvas = _rig.AddCanvas();
        var text = _rig.Add<Text>("label", canvas, new Vector2(0, 500), new Vector2(980, 80));
        text.fontSize = 34f;
        var landscape = text.Object.AddBehaviour<LandscapeBox>();
        (landscape.anchorMin, landscape.anchorMax, landscape.sizeDelta, landscape.anchoredPosition, landscape.fontSize) =
            (new Vector2(0.5f, 0f), Vector2.One, new Vector2(-60f, -100f), Vector2.Zero, 54f);
        var box = text.RectBox!;
        // A frame must run before measuring, so the portrait bounds are those with the behaviour
        // already at work.
        _rig.Host.Step();
        var portrait = box.WorldCorners().Bounds;
        Assert.Equal(34f, text.fontSize);

        Resize(1280, 720);
        // The right half of the 3413 x 1920 canvas, less the margins, at 0.375 px a unit.
        Assert.Equal(new Rect(651.25f, 18.75f, 617.5f, 682.5f), Rounded(box.WorldCorners().Bounds));
        Assert.Equal(54f, text.fontSize);

        Resize(540, 960);
        Assert.Equal(portrait, box.WorldCorners().Bounds);
        Assert.Equal(34f, text.fontSize);
    }

    [Fact]
    public void A_box_on_an_overlay_canvas_of_its_own_is_left_where_its_owner_put_it()
    {
        var canvas = _rig.AddCanvas();
        var image = _rig.Add<Image>("video", canvas, Vector2.Zero, new Vector2(960, 540));
        image.Object.AddBehaviour<LandscapeBox>().sizeDelta = new Vector2(1120f, 630f);
        Resize(1280, 720);
        Assert.Equal(new Vector2(1120f, 630f), image.RectBox!.sizeDelta);

        image.Object.AddBehaviour(new Canvas { overrideSorting = true, sortingOrder = 20 });
        image.RectBox.sizeDelta = new Vector2(3413f, 1920f);
        // The window is still landscape, so without the overriding canvas this frame would put
        // 1120 x 630 back.
        _rig.Host.Step();
        Assert.Equal(new Vector2(3413f, 1920f), image.RectBox.sizeDelta);
    }

    private void Resize(int width, int height)
    {
        _rig.Host.ScreenWidth = width;
        _rig.Host.ScreenHeight = height;
        _rig.Host.Step();
    }

    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
