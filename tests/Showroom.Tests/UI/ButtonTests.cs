/*
 * Drives a UI button through simulated pointer input and checks what it calls, which colours it
 * draws and whether it takes the hit. The constructor builds one canvas with an image that carries
 * the button, and xUnit makes a new instance per test case, so no state leaks between cases. Tests
 * change the button, send input through the rig at the stored point, then read a call list, a
 * receiver or the draw list.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly SceneObject _canvas;
    private readonly Button _button;
    private readonly Vector2 _on;

    public ButtonTests()
    {
        _canvas = _rig.AddCanvas();
        var image = _rig.Add<Image>("play", _canvas, new Vector2(200, -300), new Vector2(240, 120));
        _button = image.Object.AddBehaviour<Button>();
        // The same canvas offset as the image's position, turned into a screen point, so the two
        // must change together or clicks will miss the button.
        _on = _rig.At(200, -300);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_click_calls_the_listeners_in_order_and_a_removed_or_failing_one_stops_nobody()
    {
        var calls = new List<string>();
        // A named local function rather than a lambda, because removal needs a delegate equal to
        // the one added.
        void Second() => calls.Add("second");
        _button.OnClick.AddListener(() => calls.Add("first"));
        _button.OnClick.AddListener(Second);
        // Throws between two working listeners: "last" must still be called, and the failure must
        // reach the log with the event, object name and message.
        _button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        _button.OnClick.AddListener(() => calls.Add("last"));

        _rig.Click(_on);
        Assert.Equal(["first", "second", "last"], calls);
        Assert.Contains(_rig.T.Lines, l => l.Contains("OnClick", StringComparison.Ordinal) && l.Contains("'play'", StringComparison.Ordinal) && l.Contains("broken listener", StringComparison.Ordinal));

        calls.Clear();
        Assert.True(_button.OnClick.RemoveListener(Second));
        _rig.Click(_on);
        Assert.Equal(["first", "last"], calls);

        calls.Clear();
        // The button covers x 80 to 320 and y -360 to -240 in canvas units, so this point is well
        // outside it.
        _rig.Click(_rig.At(-400, 600));
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData("", "Ping")]
    [InlineData("video", "Show video")]
    public void The_scene_binding_sends_the_operation_to_the_target_with_its_argument(string argument, string expected)
    {
        var receiver = _rig.World.CreateObject("receiver").AddBehaviour<UiReceiver>();
        _button.target = receiver.Object;
        _button.operation = argument.Length == 0 ? "Ping" : "Show";
        _button.argument = argument;

        _rig.Click(_on);

        Assert.Equal([expected], receiver.Got);
    }

    [Fact]
    public void Without_a_target_the_operation_goes_to_the_buttons_own_object()
    {
        // The target stays unset here, so the receiver has to sit on the button's own object to be
        // reached.
        var receiver = _button.Object.AddBehaviour<UiReceiver>();
        _button.operation = "Ping";

        _rig.Click(_on);

        Assert.Equal(["Ping"], receiver.Got);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_that_is_not_interactable_ignores_clicks_but_still_covers_what_is_behind(bool throughGroup)
    {
        var receiver = _rig.World.CreateObject("receiver").AddBehaviour<UiReceiver>();
        _button.target = receiver.Object;
        _button.operation = "Ping";
        var clicks = 0;
        _button.OnClick.AddListener(() => clicks++);
        if (throughGroup)
        {
            // The group sits on the canvas, an ancestor of the button, so this case checks that
            // the setting is inherited.
            _canvas.AddBehaviour<CanvasGroup>().interactable = false;
        }
        else
        {
            _button.interactable = false;
        }

        _rig.Click(_on);

        Assert.Equal(0, clicks);
        Assert.Empty(receiver.Got);
        // Ignoring a click must not let it through to what lies behind, so the point still counts
        // as over the UI.
        Assert.True(_rig.World.Ui.IsPointerOverUi(_on));
        Assert.Equal(_button.disabledColour, ImageColour());
    }

    [Fact]
    public void Its_state_colours_tint_its_image()
    {
        _button.normalColour = new Colour(1f, 1f, 1f);
        _button.highlightedColour = new Colour(0.9f, 0.9f, 0.5f);
        _button.pressedColour = new Colour(0.5f, 0.5f, 0.5f);
        var image = _button.GetBehaviour<Image>()!;
        image.colour = new Colour(0.2f, 0.4f, 1f);

        _rig.MoveTo(_rig.At(-400, 600));
        Assert.Equal(new Colour(0.2f, 0.4f, 1f), ImageColour());

        _rig.MoveTo(_on);
        // The tint multiplies channel by channel: 0.2 x 0.9 = 0.18, 0.4 x 0.9 = 0.36 and 1 x 0.5 =
        // 0.5.
        Assert.Equal(new Colour(0.18f, 0.36f, 0.5f), ImageColour());

        _rig.Press(_on);
        Assert.Equal(new Colour(0.1f, 0.2f, 0.5f), ImageColour());

        _rig.Release(_on);
        // The pointer still rests on the button after the release, so the highlighted tint returns
        // and not the normal one.
        Assert.Equal(new Colour(0.18f, 0.36f, 0.5f), ImageColour());

        // Unchanged colour, but the tint changed: the image's own colour stays what code set.
        Assert.Equal(new Colour(0.2f, 0.4f, 1f), image.colour);
    }

    [Fact]
    public void A_button_without_an_image_draws_its_own_background_and_takes_the_hit()
    {
        var bare = _rig.Add<Button>("bare", _canvas, new Vector2(-200, 300), new Vector2(200, 100));
        bare.colour = new Colour(0f, 0.5f, 0f);
        var clicks = 0;
        bare.OnClick.AddListener(() => clicks++);

        _rig.Click(_rig.At(-200, 300));

        Assert.Equal(1, clicks);
        var quad = Assert.Single(_rig.Draw().Commands.OfType<UiQuadCommand>(), c => c.Source == bare);
        // The click leaves the pointer over the button, so the background is expected with a tint:
        // 0.5 x 0.96 = 0.48 in green, while the zero channels stay zero.
        Assert.Equal(new Colour(0f, 0.5f * 0.96f, 0f), quad.Colour);
        Assert.Single(_rig.World.Ui.RaycastAll(new PointerEvent(_on)));
    }

    /// <summary>
    /// Draws a new list on each call, so the result reflects the state at that moment, and fails
    /// unless the image gave exactly one quad. Rounding to three decimals absorbs float error in
    /// products such as 0.4 x 0.9.
    /// </summary>
    private Colour ImageColour()
    {
        var image = _button.GetBehaviour<Image>();
        var c = Assert.Single(_rig.Draw().Commands.OfType<UiQuadCommand>(), c => c.Source == image).Colour;
        return new Colour(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
    }
}
