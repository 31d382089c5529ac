/*
 * Two window tests share one box car and one way of working: each builds a scene, runs the real
 * window while xdotool sends mouse and key events at chosen frames, and asserts only after the
 * window has closed. The first queues its steps in a WindowScript and has the renderer save
 * pictures between them, then compares how much of each picture the car fills. The second counts
 * frames itself and leaves a recorder behaviour in the world to note the camera's state on each
 * one. Input goes through the desktop's real pointer, so the window must be open and the pointer
 * over it before any click, key or relative move.
 */
using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.SceneTool;
using Showroom.Tests.Support;
using Showroom.Tests.Window;
using ZTools;
using static Showroom.Tests.Window.ModelFixtures;

namespace Showroom.Tests.Viewing;

/// <summary>
/// The viewing behaviours in the real window, driven by synthetic X input through the window's
/// input reader: a small car of boxes explodes on E, turns on a right drag and grows on +.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ViewingWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Also the key by which xdotool finds the window, so the title given to the window and the one
    /// searched for must stay the same.
    /// </summary>
    private const string Title = "viewing window test";
    private static readonly Colour Background = new(0.93f, 0.93f, 0.95f);

    private readonly TestWorld _t = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("showroom-viewing-shots-").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    [Fact]
    public void E_explodes_the_car_a_right_drag_turns_it_and_plus_grows_it()
    {
        var world = _t.World;
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(6.5f, 6f, -10f);
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        camera.AddBehaviour<Camera>().background = Background;
        world.CreateObject("light").AddBehaviour<Light>().Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        var (car, manager) = Car(world);
        var turner = world.CreateObject("Turner").AddBehaviour<mouse3>();
        turner.target1 = car.Transform;
        turner.y = 0f;

        var script = new WindowScript();
        // Reads world.Renderer when a step calls it, so the renderer need not exist yet while the
        // steps are being queued.
        var renderer = () => (RaylibRenderer)world.Renderer!;
        // Puts the pointer at (270, 480), the middle; the relative moves below start from there,
        // so 60 pixels right still ends inside the window.
        script.After(5, () => Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", $"{Width / 2}", $"{Height / 2}"));
        script.After(5, () => renderer().CapturePath = Shot("assembled"));
        script.After(2, () => Xdotool.Run("key", "e"));
        script.Then(() => manager.Progress >= manager.AnimationTime / 2f, () => renderer().CapturePath = Shot("half"));
        // Waits for exact equality, so it relies on Progress coming to rest on AnimationTime
        // itself; the next capture then shows the finished pose.
        script.Then(() => manager.Progress == manager.AnimationTime, () => { });
        script.After(2, () => renderer().CapturePath = Shot("exploded"));
        script.After(2, () => Xdotool.Run("mousedown", "3"));
        for (var i = 0; i < 6; i++)
        {
            script.After(1, () => Xdotool.Run("mousemove_relative", "--", "10", "0"));
        }

        // The main keyboard's plus key and then the keypad's, both pressed while the right button
        // is still down; each has to count as one spread step.
        script.After(3, () => Xdotool.Run("key", "equal"));
        script.After(6, () => Xdotool.Run("key", "KP_Add"));
        script.After(6, () => Xdotool.Run("mouseup", "3"));
        script.After(3, () => renderer().CapturePath = Shot("turned-grown"));
        // Does nothing, but keeps the window running for the capture asked for in the step before.
        script.After(2, () => { });

        var code = script.Run(world, Width, Height, Title);

        Assert.Equal(0, code);
        // A wait that was never met would leave steps behind, and the values checked below would
        // come from an unfinished script.
        Assert.Equal(0, script.StepsLeft);
        // 60 px right × 0.1 a pixel × 250 × 0.02; two spread steps of 0.1.
        Assert.Equal(30f, turner.x, 3);
        Assert.Equal(1.2f, turner.distance, 5);

        var shots = new[] { "assembled", "half", "exploded", "turned-grown" }.Select(Shot).ToList();
        shots.ForEach(WindowShots.Keep);
        var widths = shots.Select(s => Extent(new Png(s))).ToList();
        Assert.True(widths[0].Width < widths[1].Width && widths[1].Width < widths[2].Width, $"the car spreads as it explodes: {string.Join(", ", widths)}");
        Assert.True(widths[3].Height > widths[2].Height, $"turned and grown: {widths[3]} against {widths[2]}");
    }

    [Fact]
    public void The_wheel_and_a_middle_drag_with_alt_and_control_zoom_the_orbit_camera()
    {
        var world = _t.World;
        var (car, _) = Car(world);
        var camera = world.CreateObject("Main Camera");
        camera.AddBehaviour<Camera>().background = Background;
        camera.Transform.EulerAngles = new Vector3(0f, -30f, 0f);
        // Steps back along the view direction, so the rotation must be set first; the camera then
        // faces the car from exactly 5 away, the first distance expected below.
        camera.Transform.Position = car.Transform.Position - (camera.Transform.Forward * 5f);
        var orbit = camera.AddBehaviour<CameraRotate>();
        orbit.targetObject = car.Transform;
        orbit.rotateOnOff = 0f;
        var seen = world.CreateObject("recorder").AddBehaviour<ZoomRecorder>();
        seen.Camera = orbit;

        var frame = 0;
        var code = RaylibHost.Run(world, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Title = Title,
            BeforeFrame = _ =>
            {
                // Counts up before matching, so the first frame is 1; ShouldQuit reads the same
                // counter.
                switch (++frame)
                {
                    case 3:
                        Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", $"{Width / 2}", $"{Height / 2}");
                        break;
                    case 6:
                        // Wheel down: one notch back.
                        Xdotool.Run("click", "5");
                        break;
                    case 10:
                        Xdotool.Run("keydown", "Alt_L", "Control_L");
                        Xdotool.Run("mousedown", "2");
                        break;
                    // Frames 13 to 17: five moves of 4 pixels up, made between pressing the button
                    // and keys at 10 and letting go at 20.
                    case > 12 and < 18:
                        Xdotool.Run("mousemove_relative", "--", "0", "-4");
                        break;
                    case 20:
                        Xdotool.Run("mouseup", "2");
                        Xdotool.Run("keyup", "Alt_L", "Control_L");
                        break;
                }
            },
            ShouldQuit = () => frame > 24,
        });

        Assert.Equal(0, code);
        // One entry per distance, in the order first seen: 5, 5.4, then about 5.184 and on down as
        // the drag shortens it.
        var distances = seen.Frames.Select(f => f.Distance).Distinct().ToList();
        // 5 + 0.1 × 0.02 × 40 × 5, then every 4 px up shortens it by 0.4 × 0.02 × 40 × 0.125 of itself
        // (a little less if two moves reach one frame).
        Assert.Equal([5f, 5.4f], distances.Take(2), new FloatNear(1e-4f));
        Assert.Equal(distances.Skip(1).OrderDescending(), distances.Skip(1));
        // Five single moves end at about 4.403. Two moves merged in one frame multiply by 0.92
        // instead of 0.96², and even two such pairs end at about 4.388, within the tolerance.
        Assert.Equal(5.4f * MathF.Pow(0.96f, 5), distances[^1], 0.02f);
        var zooming = seen.Frames.Where(f => f.Zooming).ToList();
        // About ten frames lie between press and release; the range allows for events that arrive
        // a frame early or late.
        Assert.InRange(zooming.Count, 8, 11);
        // The rotation must stay the same through the whole drag, yet differ from the first
        // frame's, so the camera has turned before the zoom holds it still.
        Assert.Single(zooming.Select(f => f.Rotation).Distinct());
        Assert.NotEqual(seen.Frames[0].Rotation, zooming[0].Rotation);
    }

    /// <summary>
    /// A saloon of boxes (body, cabin, bonnet and doors hung at their hinges, four wheels and a
    /// seat), its exploded poses laid out as a prepared scene's are.
    /// </summary>
    private static (SceneObject Car, ExplodePartManager Manager) Car(World world)
    {
        var paint = new ModelMaterial { BaseColour = new Vector4(0.75f, 0.1f, 0.1f, 1f), Metallic = 0f, Roughness = 0.5f };
        var glass = new ModelMaterial { BaseColour = new Vector4(0.2f, 0.3f, 0.4f, 1f), Metallic = 0f, Roughness = 0.3f };
        var tyre = new ModelMaterial { BaseColour = new Vector4(0.08f, 0.08f, 0.08f, 1f), Metallic = 0f, Roughness = 0.9f };
        // Part refers to these meshes by their place in the list, so a new one belongs at the end
        // or the numbers below shift.
        var model = Model("test!/box-car.glb",
            [
                Box(new Vector3(1.8f, 0.55f, 4.2f), 0), Box(new Vector3(1.5f, 0.5f, 2f), 1), Box(new Vector3(1.7f, 0.06f, 1.3f), 0),
                Box(new Vector3(0.06f, 0.5f, 1.1f), 0), Sphere(0.36f, material: 2), Box(new Vector3(0.5f, 0.6f, 0.5f), 1),
            ],
            [paint, glass, tyre]);
        // Stays inactive until the parts, the exploded poses and the manager's settings are all in
        // place.
        var root = world.CreateObject("Car", active: false);
        void Part(string name, int mesh, Vector3 at, Vector3? scale = null, Vector3? hungFrom = null)
        {
            var obj = world.CreateObject(name, root);
            obj.Transform.LocalPosition = hungFrom ?? at;
            // A hung part gets an empty object at the hinge with the mesh on a child, so that
            // turning the object swings the panel about its edge. The hinge is set locally and the
            // panel in world space, which agree because the root stands at the origin.
            var panel = hungFrom == null ? obj : world.CreateObject("panel", obj);
            panel.Transform.Position = at;
            panel.Transform.LocalScale = scale ?? Vector3.One;
            var r = panel.AddBehaviour<MeshRenderer>();
            r.mesh = mesh;
            Give(r, model);
        }

        Part("body", 0, new Vector3(0f, 0.55f, 0f));
        Part("cabin", 1, new Vector3(0f, 1.08f, -0.2f));
        // The bonnet is 1.3 long and centred at z 1.4, so its rear edge, the hinge, is at 1.4 -
        // 0.65 = 0.75.
        Part("bonnet", 2, new Vector3(0f, 0.86f, 1.4f), hungFrom: new Vector3(0f, 0.86f, 0.75f));
        Part("seat", 5, new Vector3(0.4f, 0.9f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Part($"door {side}", 3, new Vector3(side * 0.93f, 0.7f, 0.1f), hungFrom: new Vector3(side * 0.93f, 0.7f, 0.65f));
            foreach (var end in new[] { -1.35f, 1.35f })
            {
                Part($"wheel {side} {end}", 4, new Vector3(side * 0.9f, 0.36f, end), new Vector3(0.5f, 1f, 1f));
            }
        }

        // Works from the parts already under the root, so it comes after the last Part call.
        ExplodedLayout.Apply(root, r => r.Mesh?.Bounds);
        var manager = root.AddBehaviour<ExplodePartManager>();
        manager.AnimationTime = 1f;
        manager.ToggleKey = Platform.Input.Key.E;
        root.SetActive(true);
        return (root, manager);
    }

    /// <summary>After the orbit camera's update each frame: its distance, rotation, and whether the drag zoom was held.</summary>
    public sealed class ZoomRecorder : Behaviour
    {
        /// <summary>
        /// Must be set before the window runs, as the first frame already reads it.
        /// </summary>
        public CameraRotate? Camera { get; set; }

        public List<(float Distance, Quaternion Rotation, bool Zooming)> Frames { get; } = [];

        protected override void OnAfterFrame()
        {
            var input = World.Input;
            var zooming = input.Button(2) && input.KeyHeld(Platform.Input.Key.LeftAlt) && input.KeyHeld(Platform.Input.Key.LeftControl);
            Frames.Add((Camera!.DesiredDistance, Camera.Transform.Rotation, zooming));
        }
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code, and two nearby floats could hash
        /// differently, so all get the same one.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    private string Shot(string name) => Path.Combine(_shots, $"viewing-{name}.png");

    /// <summary>The box round every pixel that is not the background.</summary>
    private static (int Width, int Height) Extent(Png png)
    {
        var bg = Png.Rgb(Background);
        // Starts inside out, so the first car pixel sets all four edges. A picture with none gives
        // a negative size, -541 by -961 at this window's size.
        var (x0, y0, x1, y1) = (png.Width, png.Height, -1, -1);
        // Looks at every second pixel each way, so an edge can be one pixel out, which is small
        // against the growth being tested.
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var c = png.At(x, y);
                // The three channel differences are added: 10 off in each makes 30 and is still
                // background, 11 in each makes 33 and counts as car.
                if (Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 30)
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return (x1 - x0, y1 - y0);
    }
}
