using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;
using Showroom.Tests.Window;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// The cameras in the real window: a mouse drag made by synthetic X input turns the orbit camera
/// and the clamped one; the orbit camera keeps its pivot in the middle, and at a negative distance
/// it looks out from the pivot in the direction of its heading.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OrbitWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const string Title = "orbit window test";

    private static readonly Colour Centre = new(0.9f, 0.1f, 0.1f);
    private static readonly Colour Ahead = new(0.1f, 0.2f, 0.95f);
    private static readonly Colour Right = new(0.1f, 0.85f, 0.2f);

    private readonly TestWorld _t = new();
    private readonly WindowShots _shots = new("showroom-orbit-window-");

    public void Dispose()
    {
        _t.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void A_mouse_drag_turns_the_orbit_camera_round_its_pivot_which_stays_in_the_middle()
    {
        var orbit = Scene();
        orbit.distance = orbit.targetDistance = 6f;
        orbit.targetY = orbit.y = 15f;
        var path = Path.Combine(Path.GetTempPath(), $"orbit-drag-{Guid.NewGuid():N}.png");
        RunDragged(120, path);
        WindowShots.Keep(path);
        var shot = new Png(path);
        File.Delete(path);
        // 200 pixels right: 20 axis units, 100 degrees at the orbit gain.
        Assert.InRange(orbit.targetX, 90f, 110f);
        Assert.Equal(orbit.targetX, orbit.x, 0);
        Assert.True(Png.Distance(shot.At(Width / 2, Height / 2), Png.Rgb(Centre)) < 120, $"centre is {shot.At(Width / 2, Height / 2)}");
    }

    [Theory]
    [InlineData(0f, "ahead")]
    [InlineData(90f, "right")]
    public void At_a_negative_distance_the_orbit_camera_looks_out_from_its_pivot_along_its_heading(float heading, string seen)
    {
        var orbit = Scene();
        orbit.distance = orbit.targetDistance = -1f;
        orbit.x = orbit.targetX = heading;

        var shot = _shots.Take(_t, $"look-around-{heading}.png", Width, Height, frames: 10);

        var expected = seen == "ahead" ? Ahead : Right;
        Assert.True(Png.Distance(shot.At(Width / 2, Height / 2), Png.Rgb(expected)) < 120, $"centre is {shot.At(Width / 2, Height / 2)}");
    }

    [Fact]
    public void A_plain_mouse_drag_turns_the_clamped_camera_as_mouse_use_with_no_touch()
    {
        var preset = _t.World.CreateObject("Preset Camera");
        preset.AddBehaviour<Camera>();
        var clamped = preset.AddBehaviour<ZelmorSmoothUi3DCamera1>();
        clamped.targetX = 20f;
        RunDragged(60);
        var drags = _t.Lines.Where(l => l.StartsWith("没触点", StringComparison.Ordinal) || l.StartsWith("有触点", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(drags);
        Assert.All(drags, l => Assert.StartsWith("没触点", l, StringComparison.Ordinal));
        // 200 pixels right: 20 axis units, 25 degrees at the clamped gain.
        Assert.InRange(clamped.targetX, 40f, 50f);
    }

    /// <summary>Runs the window for that many frames while the mouse drags; the last frame is saved when a path is given.</summary>
    private void RunDragged(int frames, string? screenshot = null)
    {
        var frame = 0;
        var code = RaylibHost.Run(_t.World, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Title = Title,
            ScreenshotPath = screenshot,
            BeforeFrame = _ => Drag(++frame),
            ShouldQuit = () => frame >= frames,
        });
        Assert.Equal(0, code);
    }

    /// <summary>Left button down at (100, 500), 200 pixels right in ten steps, button up.</summary>
    private static void Drag(int frame)
    {
        switch (frame)
        {
            case 5:
                Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", "100", "500");
                break;
            case 8:
                Xdotool.Run("mousedown", "1");
                break;
            case >= 10 and < 20:
                Xdotool.Run("mousemove_relative", "--", "20", "0");
                break;
            case 22:
                Xdotool.Run("mouseup", "1");
                break;
        }
    }

    /// <summary>A red cube on the pivot, a blue one 4 m ahead (+Z) and a green one 4 m right (+X).</summary>
    private ZelmorSmoothUi3DCamera Scene()
    {
        var world = _t.World;
        var pivot = world.CreateObject("Pivot");
        Cube("centre", Vector3.Zero, Centre, 0.8f);
        Cube("ahead", new Vector3(0f, 0f, 4f), Ahead, 0.8f);
        Cube("right", new Vector3(4f, 0f, 0f), Right, 0.8f);
        var camera = world.CreateObject("Orbit Camera");
        camera.AddBehaviour<Camera>().background = new Colour(0.85f, 0.85f, 0.85f);
        var orbit = camera.AddBehaviour<ZelmorSmoothUi3DCamera>();
        orbit.pivot = pivot.Transform;
        return orbit;
    }

    private void Cube(string name, Vector3 at, Colour colour, float size)
    {
        var shape = _t.World.CreateObject(name).AddBehaviour<Shape>();
        shape.Transform.Position = at;
        shape.Transform.LocalScale = new Vector3(size);
        shape.colour = colour;
    }
}
