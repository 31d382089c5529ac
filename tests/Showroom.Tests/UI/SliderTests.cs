/*
 * Checks how a slider's value follows the pointer, direct assignment and its limits, and how the
 * value is shown by child parts or by the slider's own drawing. The constructor puts one slider on
 * a canvas and records each change notice in a list, so tests can compare both the final value and
 * the exact run of notices. Pointer calls go through UiRig, which moves the mouse and steps a
 * frame. The value range is 0 to 1 unless a test changes it.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly SceneObject _canvas;
    private readonly Slider _slider;
    /// <summary>
    /// Holds the notified values in order, so a repeated or missing notice shows up as a different
    /// list.
    /// </summary>
    private readonly List<float> _heard = [];

    public SliderTests()
    {
        _canvas = _rig.AddCanvas();

        // 800 units long, centred: 0 at x = -400, 1 at x = 400.
        _slider = _rig.Add<Slider>("seek", _canvas, Vector2.Zero, new Vector2(800, 60));
        _slider.OnValueChanged.AddListener(_heard.Add);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Dragging_sets_the_value_clamped_to_whole_numbers_and_tells_listeners_once_per_change()
    {
        _slider.maxValue = 10f;
        _slider.wholeNumbers = true;

        // 240 of 800 units on a 0 to 10 range is exactly 3.
        _rig.Press(_rig.At(-400 + 240, 0));
        // 250 / 800 x 10 = 3.125 rounds back to 3, so no second notice is due. The next move gives
        // 4.125, which rounds to 4.
        _rig.MoveTo(_rig.At(-400 + 250, 20));
        _rig.MoveTo(_rig.At(-400 + 330, -20));
        // Far off the track, so the value is held at 10; the next move is further out still and
        // must stay silent.
        _rig.MoveTo(_rig.At(2000, 0));
        _rig.MoveTo(_rig.At(2100, 0));
        _rig.Release(_rig.At(2100, 0));
        // After the release this would mean 0 if the drag were still running.
        _rig.MoveTo(_rig.At(-400, 0));

        Assert.Equal([3f, 4f, 10f], _heard);
        Assert.Equal(10f, _slider.value);
    }

    [Fact]
    public void Setting_the_value_clamps_it_and_notifies_only_real_changes()
    {
        _slider.minValue = -1f;
        _slider.maxValue = 1f;

        _slider.value = 0.5f;
        _slider.value = 0.5f;
        _slider.value = 7f;
        // Held at 1 like the 7 before it, so nothing changed and no notice goes out.
        _slider.value = 3f;
        // Silent but still limited: -5 is stored as -1, the bottom of the range, so the normalized
        // value is 0.
        _slider.SetValueWithoutNotify(-5f);

        Assert.Equal([0.5f, 1f], _heard);
        Assert.Equal(-1f, _slider.value);
        Assert.Equal(0f, _slider.NormalizedValue);
    }

    /// <summary>
    /// A coordinate of -200 is 200 units from the low end of an 800 unit track: 200 / 800 = 0.25.
    /// The reversed directions count from the other end and give 0.75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, -200, 0, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, -200, 0, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0, -200, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0, -200, 0.75f)]
    public void A_press_puts_the_value_where_the_pointer_is_along_its_direction(SliderDirection direction, float x, float y, float expected)
    {
        _slider.direction = direction;
        // The set-up's slider is just 60 units tall; a square gives the vertical directions the
        // same 800 unit length.
        _slider.RectBox!.sizeDelta = new Vector2(800, 800);

        _rig.Press(_rig.At(x, y));

        Assert.Equal(expected, _slider.value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        // Set on the canvas, not the slider, so the flag has to reach down to its children.
        _canvas.AddBehaviour<CanvasGroup>().interactable = false;

        _rig.Press(_rig.At(0, 0));
        _rig.MoveTo(_rig.At(200, 0));

        Assert.Empty(_heard);
        Assert.Equal(0f, _slider.value);
    }

    [Fact]
    public void Fill_and_handle_children_are_placed_from_the_value_and_the_handle_can_be_dragged()
    {
        var area = _rig.World.CreateObject("Handle Slide Area", _slider.Object);
        // Stretched over the slider with 200 units taken off the width: 800 - 200 = 600, from x =
        // -300 to 300.
        var areaBox = UiRig.Box(area, Vector2.Zero, new Vector2(-200, 0));
        areaBox.anchorMin = Vector2.Zero;
        areaBox.anchorMax = Vector2.One;
        var fill = _rig.Add<Image>("Fill", _slider.Object, Vector2.Zero, Vector2.Zero);
        var handle = _rig.Add<Image>("Handle", area, Vector2.Zero, new Vector2(40, 0));

        _slider.value = 0.25f;
        Assert.Equal((Vector2.Zero, new Vector2(0.25f, 1f)), (fill.RectBox!.anchorMin, fill.RectBox.anchorMax));
        Assert.Equal((new Vector2(0.25f, 0f), new Vector2(0.25f, 1f)), (handle.RectBox!.anchorMin, handle.RectBox.anchorMax));

        // The handle runs in its area, 600 units wide: press on the handle, drag it to the area's three-quarter mark.
        _rig.Press(handle.RectBox.WorldCorners().Center);
        // Measured along the handle's area: (150 + 300) / 600 = 0.75. Along the full slider it
        // would be 550 / 800 = 0.6875, so the result tells which track is used.
        _rig.MoveTo(_rig.At(150, 0));

        Assert.Equal(0.75f, _slider.value, 3);
        Assert.Equal(new Vector2(0.75f, 1f), fill.RectBox.anchorMax);
        // The handle's centre is at 120 + 225 = 345 pixels, and its 40 units make 20 pixels, so it
        // starts at 335. Its height comes from stretching over the 60 unit slider.
        Assert.Equal(new Rect(_rig.At(-300, 0).X + (0.75f * 300f) - 10f, _rig.At(0, 30).Y, 20f, 30f), Rounded(handle.RectBox.WorldCorners().Bounds));

        // The parts draw themselves; the slider draws nothing of its own.
        Assert.DoesNotContain(_rig.Draw().Commands, c => c.Source == _slider);
    }

    [Fact]
    public void Without_parts_it_draws_track_fill_and_handle_from_the_value()
    {
        _slider.trackColour = new Colour(0.1f, 0.1f, 0.1f);
        _slider.fillColour = new Colour(0f, 0f, 1f);
        _slider.value = 0.25f;

        // The list keeps draw order, so the colour check below also fixes the layering: track at
        // the back, then fill, then handle.
        var quads = _rig.Draw().Commands.OfType<UiQuadCommand>().Where(c => c.Source == _slider).ToList();

        Assert.Equal([_slider.trackColour, _slider.fillColour, _slider.handleColour], quads.Select(q => q.Colour));
        // A quarter of 800 units is 100 pixels; the handle is a square as tall as the track, centred on the value.
        Assert.Equal(new Rect(70f, 465f, 100f, 30f), Rounded(quads[1].Corners.Bounds));
        // The value sits at 70 + 100 = 170 pixels, so the 30 pixel handle runs from 155 to 185.
        Assert.Equal(new Rect(155f, 465f, 30f, 30f), Rounded(quads[2].Corners.Bounds));
    }

    /// <summary>
    /// Rounds float noise away so that whole rectangles can be compared with plain equality.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
