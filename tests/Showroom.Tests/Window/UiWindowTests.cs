/*
 * Builds one small UI, draws it once and compares chosen pixels with the expected colours. Element
 * places each piece in canvas units relative to its parent, and at this window size two units make
 * one pixel. On the panel, an offset (x, y) therefore lands at pixel (270 + x / 2, 480 - y / 2),
 * since units count upwards and pixel rows downwards. The pixel positions in the assertions follow
 * from that, so moving or resizing an element means working them out again.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The UI drawn in the real window: a panel, a turned textured image, text, a slider and a button.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// The pixel positions in the test hold for this size only.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Colour Background = new(0.1f, 0.12f, 0.3f);
    private static readonly Colour PanelColour = new(0.9f, 0.9f, 0.85f);
    private static readonly Colour TextColour = new(0.1f, 0.1f, 0.2f);
    private static readonly Colour ButtonColour = new(0.2f, 0.7f, 0.3f);
    private static readonly Colour TrackColour = new(0.3f, 0.3f, 0.3f);
    private static readonly Colour FillColour = new(0.1f, 0.4f, 1f);

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-ui-window-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void Draws_a_panel_a_turned_image_text_a_slider_and_a_button()
    {
        var world = _world.World;
        // The camera's background is what shows wherever the panel does not cover the window.
        world.CreateObject("Main Camera").AddBehaviour<Camera>().background = Background;
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<GraphicRaycaster>();

        // 900 x 1400 units: 450 x 700 pixels, from (45, 130) to (495, 830).
        var panel = Element<Image>(canvas, "panel", Vector2.Zero, new Vector2(900, 1400));
        panel.colour = PanelColour;

        // Left half red, right half green; turned clockwise, red comes out on top.
        var picture = Element<Image>(panel.Object, "picture", new Vector2(0, 450), new Vector2(400, 200));
        picture.sprite = Sprite.Create(HalfAndHalf());
        // The centre is pixel (270, 255). Unturned, the picture would cover x 170 to 370 and y 205
        // to 305; after the quarter turn it covers x 220 to 320 and y 155 to 355.
        picture.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        // A child of the picture, so it should take over the turn without a rotation of its own.
        var turned = Element<Text>(picture.Object, "turned label", Vector2.Zero, new Vector2(400, 200));
        turned.text = "转 Turned";
        turned.fontSize = 56;
        turned.colour = Colour.White;
        turned.alignment = TextAlignment.MiddleCenter;

        var label = Element<Text>(panel.Object, "label", new Vector2(0, 150), new Vector2(800, 120));
        label.text = "展厅 Showroom";
        label.fontSize = 64;
        label.colour = TextColour;
        label.alignment = TextAlignment.MiddleCenter;

        var slider = Element<Slider>(panel.Object, "slider", new Vector2(0, -150), new Vector2(800, 60));
        slider.trackColour = TrackColour;
        slider.fillColour = FillColour;
        slider.value = 0.25f;

        var button = Element<Image>(panel.Object, "button", new Vector2(0, -400), new Vector2(400, 140));
        button.colour = ButtonColour;
        button.Object.AddBehaviour<Button>();
        var caption = Element<Text>(button.Object, "caption", Vector2.Zero, new Vector2(400, 140));
        caption.text = "播放 Play";
        caption.fontSize = 48;
        caption.colour = Colour.White;
        caption.alignment = TextAlignment.MiddleCenter;

        // The scene must be complete here, because the checks below read this one picture.
        var png = Run("ui.png");

        AssertNear(Background, png.At(10, 10), "background outside the panel");
        AssertNear(PanelColour, png.At(60, 150), "panel near its top-left corner");
        // Only 5 pixels in from the picture's left edge, which keeps clear of the white label
        // running down the middle. The same holds for the green sample.
        AssertNear(new Colour(1f, 0f, 0f), png.At(225, 170), "red half of the turned picture, above its centre");
        AssertNear(new Colour(0f, 1f, 0f), png.At(225, 340), "green half of the turned picture, below its centre");
        // Row 155 is the outermost row of the red end. If texture sampling wrapped round, green
        // from the opposite end would mix in here.
        AssertNear(new Colour(1f, 0f, 0f), png.At(270, 155), "top edge of the picture, unblended with the far edge");
        AssertNear(new Colour(0f, 1f, 0f), png.At(270, 354), "bottom edge of the picture, unblended with the far edge");

        // Its label turned with it: a column of white glyphs down the middle, none across it.
        var down = png.CountNear(255, 170, 285, 340, (255, 255, 255), 90);
        // Counts a band 90 pixels wide and takes away its middle 30, leaving the strips on both
        // sides. Text that had stayed level would spread into them.
        var across = png.CountNear(225, 240, 315, 270, (255, 255, 255), 90) - png.CountNear(255, 240, 285, 270, (255, 255, 255), 90);
        Assert.True(down > 300, $"turned label pixels down the picture: {down}");
        Assert.True(across < 20, $"turned label pixels beside the column: {across}");
        // x = 200 lies inside the unturned picture but outside the turned one, so panel colour
        // here proves that the image itself was rotated.
        AssertNear(PanelColour, png.At(200, 255), "panel beside the turned picture, where it would be unturned");

        // The label's centre is at y = 480 - 75 = 405 and its box is 60 pixels high, which gives
        // rows 375 to 435.
        var text = png.CountNear(60, 375, 480, 435, Png.Rgb(TextColour), 60);
        Assert.True(text > 400, $"text pixels in the label's box: {text}");
        // The gap between the label and the slider, whose box begins at y = 540, must be free of
        // text that spilled over or wrapped.
        Assert.Equal(0, png.CountNear(60, 440, 480, 530, Png.Rgb(TextColour), 60));

        // The slider runs from x = 70 to 470 at y = 555; a quarter of it is filled, the handle sits at x = 170.
        AssertNear(FillColour, png.At(100, 555), "slider fill");
        AssertNear(TrackColour, png.At(400, 555), "slider track");
        AssertNear(Colour.White, png.At(170, 555), "slider handle");

        // The button covers x 170 to 370 and y 645 to 715. This point is near its top-left corner,
        // away from the centred caption.
        AssertNear(ButtonColour, png.At(180, 660), "button background");
        var captionPixels = png.CountNear(200, 660, 340, 700, (255, 255, 255), 60);
        Assert.True(captionPixels > 100, $"caption pixels on the button: {captionPixels}");
    }

    /// <summary>
    /// The offset runs from the parent's centre to the element's centre, with y upwards, and like
    /// the size it is in canvas units.
    /// </summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : Behaviour, new()
    {
        var obj = parent.World.CreateObject(name, parent);
        var box = obj.AddBehaviour<RectBox>();
        box.anchoredPosition = offset;
        box.sizeDelta = size;
        return obj.AddBehaviour<T>();
    }

    private static Texture HalfAndHalf()
    {
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                // Byte 0 of a pixel is red and byte 1 green, so the column decides which is set.
                // For x = 40, y = 1 the index is (64 + 40) * 4 = 416 and byte 417 becomes 255,
                // which is green.
                rgba[i + (x < w / 2 ? 0 : 1)] = 255;
                // Opaque throughout, so the panel cannot tint the sampled colours.
                rgba[i + 3] = 255;
            }
        }

        var texture = new Texture(w, h);
        texture.SetPixels(rgba);
        return texture;
    }

    private Png Run(string name)
    {
        return _shots.Take(_world, name, Width, Height);
    }

    /// <summary>
    /// Png.Rgb puts the scene colour on the screenshot's channel scale, so the two can be compared
    /// and printed side by side.
    /// </summary>
    private static void AssertNear(Colour expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Png.Distance(Png.Rgb(expected), actual) <= 12, $"{what}: expected {Png.Rgb(expected)}, got {actual}");
}
