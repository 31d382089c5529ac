using System.Numerics;
using Showroom.App.Shell;
using Showroom.Platform.Input;

namespace Showroom.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class HomeScreenTests
{
    private readonly HomeScreen _home = new();
    private readonly InputState _input = new();
    private readonly List<string> _chosen = [];
    private bool _first = true;

    public HomeScreenTests()
    {
        _home.CodeChosen += _chosen.Add;
        _home.ClearCacheChosen += () => _chosen.Add("clear");
    }

    [Theory]
    [InlineData("1", "1")]
    [InlineData("4", "4")]
    [InlineData(HomeScreen.ClearCacheButton, "clear")]
    public void A_press_and_release_over_an_entry_chooses_it(string button, string expected)
    {
        var at = Centre(button);
        Frame(at);
        Frame(at, left: true);
        Assert.Empty(_chosen);
        Frame(at);
        Frame(at);
        Assert.Equal([expected], _chosen);
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_outside_chooses_nothing()
    {
        Frame(Centre("1"), left: true);
        Frame(Centre("2"));
        Frame(new Vector2(2f, 2f), left: true);
        Frame(Centre("3"));
        Frame(Centre("3"), left: true);
        Frame(new Vector2(2f, 2f));
        Assert.Empty(_chosen);
    }

    [Fact]
    public void Digit_keys_choose_once_per_press_and_nothing_works_while_hidden()
    {
        Frame(Vector2.Zero, keys: [Key.Digit2]);
        Frame(Vector2.Zero, keys: [Key.Digit2]);
        Frame(Vector2.Zero, keys: [Key.Digit3, Key.Digit5]);
        Assert.Equal(["2", "3"], _chosen);

        Frame(Centre("1"), left: true);
        _home.Visible = false;
        Frame(Centre("1"));
        Frame(Centre("1"), left: true);
        Frame(Centre("1"), keys: [Key.Digit1]);
        Assert.Equal(["2", "3"], _chosen);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    public void Entries_fit_the_window_apart_and_hit_test_to_their_codes(int width, int height)
    {
        var layout = HomeLayout.For(width, height);
        Assert.Equal(["1", "2", "3", "4", HomeScreen.ClearCacheButton], layout.Buttons.Select(b => b.Code));
        foreach (var button in layout.Buttons)
        {
            var b = button.Bounds;
            Assert.True(b.X >= 0 && b.Y > layout.SubtitleY && b.Right <= width && b.Bottom < layout.StatusY, $"{button.Code} at {b} in {width}x{height}");
            Assert.True(b.Height >= 40f, $"{button.Code} is {b.Height} px tall");
            Assert.Equal(button.Code, layout.ButtonAt(b.Center)?.Code);
            Assert.All(layout.Buttons.Where(o => o != button), o => Assert.False(Overlap(b, o.Bounds), $"{button.Code} overlaps {o.Code}"));
        }

        Frame(Vector2.Zero, width: width, height: height);
        Assert.Equal((width, height), (_home.Layout.Width, _home.Layout.Height));
        Assert.Equal(layout.Buttons, _home.Layout.Buttons);
    }

    private Vector2 Centre(string code) => _home.Layout.Buttons.Single(b => b.Code == code).Bounds.Center;

    private void Frame(Vector2 mouse, bool left = false, Key[]? keys = null, int width = 540, int height = 960)
    {
        _input.BeginFrame(new RawInput(mouse, left, false, false, 0f, keys, null, width, height, _first));
        _first = false;
        _home.Update(_input);
    }

    private static bool Overlap(Box a, Box b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
