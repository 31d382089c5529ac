/*
 * Checks the list of draw commands that the UI produces: their order, opacity, texture
 * coordinates, text layout and pixel rectangles, plus the version counter of a texture. Tests
 * build canvases and elements through the rig, call Draw and compare the commands, using the
 * source object's name to tell them apart. Expected rectangles are in screen pixels from the top
 * left, where one canvas unit is half a pixel and the centre is (270, 480).
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private static readonly Vector2 Size = new(200, 200);
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Commands_come_by_canvas_sorting_order_then_hierarchy_order()
    {
        // The canvases are deliberately not created in sorting order, so creation order alone
        // can't pass; the two with order 0 check that ties fall back to hierarchy order.
        var top = _rig.AddCanvas("top", order: 2);
        var bottom = _rig.AddCanvas("bottom", order: -1);
        var middle = _rig.AddCanvas("middle", order: 0);
        var same = _rig.AddCanvas("same order, later", order: 0);
        _rig.Add<Image>("t", top, Vector2.Zero, Size);
        var b = _rig.Add<Image>("b1", bottom, Vector2.Zero, Size);
        _rig.Add<Image>("b1 child", b.Object, Vector2.Zero, Size);
        _rig.Add<Image>("b2", bottom, Vector2.Zero, Size);
        _rig.Add<Image>("m", middle, Vector2.Zero, Size);
        _rig.Add<Image>("s", same, Vector2.Zero, Size);
        var nested = _rig.AddCanvas("nested", parent: bottom, order: 50);
        _rig.Add<Image>("n", nested, Vector2.Zero, Size);

        var commands = _rig.Draw().Commands;

        // A nested canvas that doesn't override sorting draws with its parent, whatever its own order.
        Assert.Equal(["b1", "b1 child", "b2", "n", "m", "s", "t"], commands.Select(c => c.Source.Object.Name));
        // The nested canvas's image reports -1, the order of the canvas it draws with, and not its
        // own 50.
        Assert.Equal([-1, -1, -1, -1, 0, 0, 2], commands.Select(c => c.SortingOrder));
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_hierarchy_and_a_disabled_group_counts_for_nothing()
    {
        var canvas = _rig.AddCanvas();
        var panel = _rig.Add<Image>("panel", canvas, Vector2.Zero, Size);
        panel.colour = new Colour(1f, 0f, 0f, 0.8f);
        var icon = _rig.Add<Image>("icon", panel.Object, Vector2.Zero, Size);
        var label = _rig.Add<Text>("label", icon.Object, Vector2.Zero, Size);
        label.text = "x";
        canvas.AddBehaviour<CanvasGroup>().alpha = 0.5f;
        icon.Object.AddBehaviour<CanvasGroup>().alpha = 0.5f;
        var off = label.Object.AddBehaviour<CanvasGroup>();
        off.alpha = 0f;
        off.Enabled = false;

        // The -1 arm can't match an expected alpha, so a command of an unexpected kind fails the
        // comparison.
        var alphas = _rig.Draw().Commands.Select(c => c switch
        {
            UiQuadCommand q => q.Colour.A,
            UiTextCommand t => t.Colour.A,
            _ => -1f,
        });

        // The panel gets 0.8 x 0.5 = 0.4. The icon gets 0.5 x 0.5 = 0.25, as it inherits group
        // alphas but not the 0.8 of its parent's colour. The label keeps 0.25 because the disabled
        // group's zero is ignored.
        Assert.Equal([0.4f, 0.25f, 0.25f], alphas);
    }

    [Fact]
    public void Hidden_objects_elements_and_canvases_draw_nothing_but_an_overriding_canvas_draws_on_its_own()
    {
        var canvas = _rig.AddCanvas();
        _rig.Add<Image>("inactive", canvas, Vector2.Zero, Size).Object.SetActive(false);
        _rig.Add<Image>("disabled", canvas, Vector2.Zero, Size).Enabled = false;
        var hidden = _rig.AddCanvas("hidden", parent: canvas);
        hidden.GetBehaviour<Canvas>()!.Enabled = false;
        _rig.Add<Image>("under hidden", hidden, Vector2.Zero, Size);
        // Created before "shown" but expected after it, since its overriding order of 20 outranks
        // its place in the hierarchy.
        var over = _rig.AddCanvas("over", parent: canvas, order: 20, overrideSorting: true);
        _rig.Add<Image>("video", over, Vector2.Zero, Size);
        _rig.Add<Image>("shown", canvas, Vector2.Zero, Size);

        Assert.Equal(["shown", "video"], _rig.Draw().Commands.Select(c => c.Source.Object.Name));

        // Disabling the parent canvas removes "shown", yet the overriding canvas below it keeps
        // drawing. Going full screen relies on this.
        canvas.GetBehaviour<Canvas>()!.Enabled = false;
        Assert.Equal(["video"], _rig.Draw().Commands.Select(c => c.Source.Object.Name));
    }

    [Fact]
    public void An_image_maps_its_sprite_rectangle_to_texture_coordinates_and_can_keep_its_proportions()
    {
        var canvas = _rig.AddCanvas();
        var texture = new Texture(200, 100);

        // The sprite's rectangle counts from the bottom left; texture rows from the top.
        var sprite = Sprite.Create(texture, new Rect(50, 10, 100, 50), new Vector2(0.5f));
        var image = _rig.Add<Image>("icon", canvas, Vector2.Zero, new Vector2(400, 400));
        image.sprite = sprite;
        image.preserveAspect = true;

        var quad = Assert.IsType<UiQuadCommand>(Assert.Single(_rig.Draw().Commands));

        Assert.Same(texture, quad.Texture);
        // Horizontally 50 / 200 = 0.25 with width 100 / 200 = 0.5. Vertically the rectangle ends
        // 60 above the bottom, which is 40 below the top, so it starts at 40 / 100 = 0.4 with
        // height 50 / 100 = 0.5.
        Assert.Equal(new Rect(0.25f, 0.4f, 0.5f, 0.5f), quad.Uv);
        // The 400-unit box is 200 pixels square. A 2:1 sprite fits it as 200 x 100, centred, so y
        // starts at 480 - 50 = 430.
        Assert.Equal(new Rect(170, 430, 200, 100), quad.Corners.Bounds);
    }

    [Fact]
    public void Text_carries_its_box_turn_pixel_size_and_wrap_width()
    {
        var canvas = _rig.AddCanvas();
        var text = _rig.Add<Text>("title", canvas, Vector2.Zero, new Vector2(600, 100));
        text.text = "展厅 Showroom";
        text.fontSize = 48;
        text.alignment = TextAlignment.MiddleCenter;
        text.Transform.LocalEulerAngles = new Vector3(0, 0, -90);

        var t = Assert.IsType<UiTextCommand>(Assert.Single(_rig.Draw().Commands));

        Assert.Equal(("展厅 Showroom", TextAlignment.MiddleCenter), (t.Text, t.Alignment));
        // The sign flips because canvas y points up and screen y points down.
        Assert.Equal(90f, t.RotationDegrees, 3);
        Assert.Equal(24f, t.SizePixels, 3);
        Assert.Equal(300f, t.WrapWidth, 3);
        // The 600 x 100 box is 300 x 50 pixels; the quarter turn swaps the sides, and centring on
        // (270, 480) gives the corner (245, 330).
        Assert.Equal(new Rect(245, 330, 50, 300), Rounded(t.Corners.Bounds));

        // A wrap width of zero stands for no wrapping.
        text.wrap = false;
        Assert.Equal(0f, Assert.IsType<UiTextCommand>(Assert.Single(_rig.Draw().Commands)).WrapWidth);
    }

    [Fact]
    public void A_texture_version_moves_with_each_change_of_its_pixels()
    {
        var texture = new Texture(2, 1);
        var before = texture.Version;

        // Two pixels take eight values, four per pixel. The later four-value call is refused and
        // must leave the version alone, so only accepted changes count.
        texture.SetPixels([1, 2, 3, 4, 5, 6, 7, 8]);

        Assert.Equal(before + 1, texture.Version);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], texture.Pixels);
        Assert.Throws<ArgumentException>(() => texture.SetPixels([1, 2, 3, 4]));
        Assert.Equal(before + 1, texture.Version);
    }

    /// <summary>
    /// Turning a box leaves small float errors in its corners, which would break an exact
    /// comparison.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
