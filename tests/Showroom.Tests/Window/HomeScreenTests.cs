/*
 * Drives the home screen in a headless world with simulated mouse and keys, then checks what it
 * chooses, draws and hits. The constructor sizes the host, creates the screen and routes four of
 * its events into one list of strings, so a test compares a whole sequence of choices. The input
 * helpers change the pointer, button or key state and then step the host, since a change is only
 * seen once a frame has run. Click positions come from the current layout, so they follow the
 * window size.
 */
using System.Numerics;
using Showroom.App.Shell;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The home screen as UI objects in a headless world: choosing entries, hiding, layout and button colours.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly HomeScreen _home;
    /// <summary>
    /// Choices in order of arrival: codes as they are sent, the other entries as fixed words. xUnit
    /// builds a new instance per test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _chosen = [];

    public HomeScreenTests()
    {
        _t.Host.ScreenWidth = 540;
        _t.Host.ScreenHeight = 960;
        _home = HomeScreen.Create(_t.World);
        _home.CodeChosen += _chosen.Add;
        _home.VideoWidgetChosen += () => _chosen.Add("video");
        _home.ExplodedViewChosen += () => _chosen.Add("exploded");
        _home.ClearCacheChosen += () => _chosen.Add("clear");
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("1", "1")]
    [InlineData("4", "4")]
    [InlineData("5", "video")]
    [InlineData("6", "exploded")]
    [InlineData(HomeScreen.ClearCacheButton, "clear")]
    public void A_click_on_an_entry_chooses_it_once(string button, string expected)
    {
        _t.Host.Click(Centre(button));
        // The extra frames would expose a choice that is raised again after the click, as a second
        // item in the list.
        _t.Host.Step(3);
        Assert.Equal([expected], _chosen);
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_outside_chooses_nothing()
    {
        // Three broken gestures: from entry 1 to entry 2, from outside to entry 3, and from entry
        // 5 to outside. The list is checked once at the end, so a choice made by one of them fails
        // the test.
        Press(Centre("1"));
        Release(Centre("2"));
        Press(new Vector2(2f, 2f));
        Release(Centre("3"));
        Press(Centre("5"));
        Release(new Vector2(2f, 2f));
        Assert.Empty(_chosen);
    }

    [Fact]
    public void Digit_keys_1_to_6_choose_once_per_press()
    {
        // Held for two frames, so a screen that chose on every held frame would add "2" twice.
        Tap(Key.Digit2, frames: 2);
        Tap(Key.Digit5);
        Tap(Key.Digit6);
        // 7 and 0 lie just outside the accepted digits and must add nothing.
        Tap(Key.Digit7);
        Tap(Key.Digit0);
        Assert.Equal(["2", "video", "exploded"], _chosen);
    }

    [Fact]
    public void Hidden_it_draws_nothing_takes_no_hits_and_ignores_keys_and_what_is_below_gets_the_click()
    {
        // A button on its own canvas that counts the clicks which get past the home screen.
        var below = ModuleButtonOverTheWholeScreen();
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        _t.Host.Click(Centre("1"));
        Assert.Equal(["1"], _chosen);
        Assert.Equal(0, clicks);

        _home.Visible = false;
        _t.Host.Step();
        Assert.Null(_home.ButtonAt(Centre("1")));
        // Home objects are recognised by the "Home" prefix of their names, so renaming them would
        // make this check pass without proving anything.
        Assert.DoesNotContain(UiDrawList.Build(_t.World, 540, 960).Commands, c => c.Source.Object.Name.StartsWith("Home", StringComparison.Ordinal));
        _t.Host.Click(Centre("1"));
        Tap(Key.Digit3);
        Assert.Equal(["1"], _chosen);
        // The same click that chose "1" before now lands on the button below, while the list stays
        // as it was.
        Assert.Equal(1, clicks);

        _home.Visible = true;
        _t.Host.Step();
        Assert.Equal("2", _home.ButtonAt(Centre("2")));
        _t.Host.Click(Centre("2"));
        Assert.Equal(["1", "2"], _chosen);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    [InlineData(2400, 600)]
    public void After_a_resize_entries_fit_the_window_apart_and_are_hit_at_their_centres(int width, int height)
    {
        _t.Host.ScreenWidth = width;
        _t.Host.ScreenHeight = height;
        _t.Host.Step();

        var layout = _home.Layout;
        Assert.Equal((width, height), (layout.Width, layout.Height));
        Assert.Equal(["1", "2", "3", "4", "5", "6", HomeScreen.ClearCacheButton, HomeScreen.QuitButton], layout.Buttons.Select(b => b.Code));
        foreach (var button in layout.Buttons)
        {
            var b = button.Bounds;
            // An entry may touch the left and right edges of the window, but must stay strictly
            // between the subtitle and the status line.
            Assert.True(b.X >= 0 && b.Y > layout.SubtitleY && b.Right <= width && b.Bottom < layout.StatusY, $"{button.Code} at {b} in {width}x{height}");
            Assert.True(b.Height >= 40f, $"{button.Code} is {b.Height} px tall");
            Assert.All(layout.Buttons.Where(o => o != button), o => Assert.False(Overlap(b, o.Bounds), $"{button.Code} overlaps {o.Code}"));
            Assert.Equal(button.Code, _home.ButtonAt(b.Center));

            // Just above the box is the panel, which takes the hit but chooses nothing.
            Assert.Null(_home.ButtonAt(new Vector2(b.Center.X, b.Y - 2f)));
        }
    }

    [Fact]
    public void An_entry_takes_its_hover_and_press_colours_and_loses_them_when_the_pointer_leaves()
    {
        Assert.Equal(HomeStyle.EntryFill, FaceColour("2"));
        MoveTo(Centre("2"));
        Assert.Equal(HomeStyle.EntryHover, FaceColour("2"));
        Assert.Equal(HomeStyle.EntryFill, FaceColour("1"));
        Press(Centre("2"));
        Assert.Equal(HomeStyle.EntryPressed, FaceColour("2"));
        // The mouse button is still down here, as Press does not release it, so this is a drag off
        // entry 2.
        MoveTo(Centre("3"));
        Assert.Equal((HomeStyle.EntryFill, HomeStyle.EntryHover), (FaceColour("2"), FaceColour("3")));
    }

    private Vector2 Centre(string code) => _home.Layout.Buttons.Single(b => b.Code == code).Bounds.Center;

    /// <summary>
    /// Builds a fresh draw list, so it shows the state after the last step. Single also fails the
    /// test if an entry has no quad or more than one.
    /// </summary>
    private Colour FaceColour(string code) =>
        UiDrawList.Build(_t.World, 540, 960).Commands.OfType<UiQuadCommand>().Single(q => q.Source.Object.Name == "Home Entry " + code).Colour;

    private Button ModuleButtonOverTheWholeScreen()
    {
        var canvas = _t.World.CreateObject("Module Canvas");
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<GraphicRaycaster>();
        var obj = _t.World.CreateObject("Module Button", canvas);
        var box = obj.AddBehaviour<RectBox>();
        // Anchors from 0 to 1 with no size delta stretch the box over its whole parent.
        box.anchorMin = Vector2.Zero;
        box.anchorMax = Vector2.One;
        box.sizeDelta = Vector2.Zero;
        obj.AddBehaviour<Image>();
        return obj.AddBehaviour<Button>();
    }

    private void MoveTo(Vector2 at)
    {
        _t.Host.MoveMouse(at);
        _t.Host.Step();
    }

    private void Press(Vector2 at)
    {
        _t.Host.MoveMouse(at);
        _t.Host.Press();
        _t.Host.Step();
    }

    private void Release(Vector2 at)
    {
        _t.Host.MoveMouse(at);
        _t.Host.Release();
        _t.Host.Step();
    }

    /// <summary>
    /// The last step lets the release be seen before the next tap begins.
    /// </summary>
    private void Tap(Key key, int frames = 1)
    {
        _t.Host.HoldKey(key);
        _t.Host.Step(frames);
        _t.Host.ReleaseKey(key);
        _t.Host.Step();
    }

    /// <summary>
    /// Strict comparisons let boxes share an edge: with a.Right = 100 and b.X = 100 the result is
    /// false.
    /// </summary>
    private static bool Overlap(Box a, Box b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
