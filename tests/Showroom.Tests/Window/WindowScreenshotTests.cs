/*
 * Runs a small hand-built scene, or the home screen, in a real window for a few frames and checks
 * colours in the resulting picture. The scene test asks the camera's own projection where its
 * shapes should land, and the home screen test takes its rectangles from the layout, so both must
 * use the same Width and Height as the window. Both go through Run, which takes the screenshot and
 * also requires the log line that names the window's size. Flat colours are compared within a
 * small distance, lit shapes by how far one channel leads the others.
 */
using System.Numerics;
using Showroom.App.Shell;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Runs the real window on a (virtual) display and checks the pixels of its last frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Frames = 6;

    private static readonly Colour Background = new(0.78f, 0.16f, 0.14f);
    private static readonly Colour CubeColour = new(0.12f, 0.78f, 0.22f);
    private static readonly Colour TextColour = new(1f, 0.9f, 0.25f);

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-window-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void Draws_background_shapes_by_layer_and_text()
    {
        var world = _world.World;
        var camera = Add<Camera>(world, "Main Camera", Vector3.Zero);
        camera.background = Background;
        // 1 << 5 is 32, and its complement clears just that bit: the camera draws every layer
        // except 5, the one the hidden shape is put on.
        camera.cullingMask = ~(1 << 5);
        var cube = Add<Shape>(world, "cube", new Vector3(0f, 0f, 4f));
        cube.colour = CubeColour;
        cube.Transform.LocalScale = new Vector3(1.4f);
        cube.Transform.LocalEulerAngles = new Vector3(15f, 30f, 0f);

        // Right of the view in our left-handed world: it must land right of the centre.
        var marker = Add<Shape>(world, "marker", new Vector3(1.6f, 1.9f, 6f));
        marker.kind = ShapeKind.Sphere;
        marker.colour = Colour.White;
        marker.Transform.LocalScale = new Vector3(0.7f);

        var hidden = Add<Shape>(world, "hidden", new Vector3(-1.6f, 1.9f, 6f));
        hidden.colour = new Colour(0.1f, 0.2f, 1f);
        hidden.layer = 5;

        var text = Add<ScreenText>(world, "label", Vector3.Zero);
        text.text = "展厅 Showroom 123";
        text.x = 60f;
        text.y = 140f;
        text.size = 72f;
        text.colour = TextColour;

        // Hidden before the run because its panel reaches the window's corners and would cover the
        // pixels checked below.
        HomeScreen.Create(world).Visible = false;

        var png = Run("scene.png");

        AssertNear(Background, png.At(4, 4), "background at the top-left corner");
        var centre = png.At(Width / 2, Height / 2);
        // Lighting changes the shade of the cube, so this asks for a clear lead of green instead
        // of CubeColour itself.
        Assert.True(centre.G > centre.R + 60 && centre.G > centre.B + 60, $"cube green at the centre, got {centre}");

        // The face towards the camera and the light, not the far face seen from inside.
        Assert.True(centre.G > 140, $"lit front face at the centre, got {centre}");

        var markerAt = camera.WorldToScreenPoint(marker.Transform.Position, Width, Height);
        // The pixel check below follows the projection wherever it points, so a world mirrored in
        // both projection and drawing would still pass it; this line pins the side.
        Assert.True(markerAt.X > Width / 2f);
        var white = png.At((int)markerAt.X, (int)markerAt.Y);
        Assert.True(white.R > 150 && white.G > 150 && white.B > 150, $"white marker at {markerAt}, got {white}");

        var hiddenAt = camera.WorldToScreenPoint(hidden.Transform.Position, Width, Height);
        // The hidden shape mirrors the marker's position across the view's middle, so it would be
        // in sight if its layer were drawn.
        AssertNear(Background, png.At((int)hiddenAt.X, (int)hiddenAt.Y), "a shape on a layer the camera doesn't draw");

        // The reference screen is 1080 x 1920, so the text sits at half its placement.
        var yellow = png.CountNear(30, 70, 400, 120, Png.Rgb(TextColour), 40);
        // Placement 60, 140 and size 72 halve to 30, 70 and 36, so the text's rows fit in the
        // region from y 70 to 120.
        Assert.True(yellow > 500, $"text pixels in its region: {yellow}");
        // A lower band across the full width must hold no text colour, which catches text drawn
        // too low or too large.
        Assert.Equal(0, png.CountNear(0, 200, Width, 260, Png.Rgb(TextColour), 40));
    }

    [Fact]
    public void Home_screen_draws_a_panel_and_entries_that_hit_test_to_their_codes()
    {
        var world = _world.World;
        Add<Camera>(world, "Main Camera", Vector3.Zero).background = Background;
        var home = HomeScreen.Create(world);
        home.Status = "Content server http://127.0.0.1:5000/";

        var png = Run("home.png");

        AssertNear(HomeStyle.PanelTop, png.At(2, 2), "panel at the top-left corner");
        AssertNear(HomeStyle.PanelBottom, png.At(Width - 3, Height - 3), "panel at the bottom-right corner");
        var layout = home.Layout;
        // The layout is read after the run, so this confirms it was computed for the window's size
        // before its rectangles are used as pixel positions.
        Assert.Equal((Width, Height), (layout.Width, layout.Height));
        Assert.Equal(["1", "2", "3", "4", "5", "6", HomeScreen.ClearCacheButton, HomeScreen.QuitButton], layout.Buttons.Select(b => b.Code));
        foreach (var button in layout.Buttons)
        {
            var b = button.Bounds;
            // The panel's colour changes from top to bottom, so the reference is taken at the
            // button's middle row; the tolerance of 12 below leaves room for the change over the
            // button's height.
            var panel = Png.Rgb(HomeStyle.PanelAt(b.Center.Y / Height));
            var box = (int)(b.Width * b.Height);
            // Counts what is not panel: a 200 x 100 button has 20000 pixels, and more than 1000 of
            // them must differ from the panel.
            var drawn = box - png.CountNear((int)b.X, (int)b.Y, (int)b.Right, (int)b.Bottom, panel, 12);
            Assert.True(drawn > box / 20, $"entry {button.Code} drawn over the panel: {drawn} of {box} pixels");
            // Ties drawing to input: the centre of the rectangle just checked must give back the
            // same code.
            Assert.Equal(button.Code, home.ButtonAt(b.Center));
        }

        // Cards have rounded corners: the corner pixel is still the panel, a little way along the edge is the card.
        var first = layout.Buttons[0].Bounds;
        Assert.True(Png.Distance(Png.Rgb(HomeStyle.PanelAt(first.Y / Height)), png.At((int)first.X + 1, (int)first.Y + 1)) <= 12, "rounded corner of entry 1");
        // 30 pixels along and 2 down is past the corner's curve but still within the card's fill.
        AssertNear(HomeStyle.EntryFill, png.At((int)first.X + 30, (int)first.Y + 2), "top edge of entry 1");
    }

    private Png Run(string name)
    {
        var png = _shots.Take(_world, name, Width, Height, Frames);
        // Just the start of the line is matched, so the text after "opened" is free to vary.
        Assert.Contains(_world.Lines, l => l.StartsWith($"Window {Width}x{Height} opened", StringComparison.Ordinal));
        return png;
    }

    private static T Add<T>(World world, string name, Vector3 position)
        where T : Behaviour, new()
    {
        var obj = world.CreateObject(name);
        obj.Transform.LocalPosition = position;
        return obj.AddBehaviour<T>();
    }

    private static void AssertNear(Colour expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Png.Distance(Png.Rgb(expected), actual) <= 6, $"{what}: expected {Png.Rgb(expected)}, got {actual}");
}
