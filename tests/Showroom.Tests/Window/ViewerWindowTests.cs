using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Tests.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The model viewer in the real window, on a model file that is hard to frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewerWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-viewer-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void A_centimetre_z_up_model_off_its_origin_fills_the_view_over_its_floor()
    {
        var png = ShowInViewer(Van(), "van.glb", "viewer-van.png", frames: 10);

        // The red body covers the middle of the window; the dark floor shows below it, the sky above.
        var centre = png.At(Width / 2, Height / 2);
        Assert.True(centre.R > centre.G + 60 && centre.R > centre.B + 60, $"middle of the window is {centre}, not the red body");
        var red = png.CountNear(0, 0, Width, Height, centre, 60);
        Assert.True(red > Width * Height / 20, $"the body covers only {red} pixels");
        var top = png.At(Width / 2, 40);
        var bottom = png.At(Width / 2, Height - 120);
        Assert.True(top.B > top.R && Png.Distance(top, bottom) > 40, $"sky {top} and floor {bottom}");
    }

    [Fact]
    public void A_micrometre_scaled_part_stands_the_way_its_file_says()
    {
        // A 5e-5 scale (a quantised export's): the red block above the blue one, a green one to the model's left (+X).
        var f = new GltfFixture();
        var root = f.Scene.CreateNode("dequantised");
        root.LocalTransform = new AffineTransform(new Vector3(5e-5f), Quaternion.Identity, Vector3.Zero);
        Part(f, root, "top", new Vector3(-2000, 2000, -2000), new Vector3(2000, 6000, 2000), Material(f, "red", new Vector4(0.8f, 0.02f, 0.02f, 1), 0, 0.6f));
        Part(f, root, "bottom", new Vector3(-2000, -6000, -2000), new Vector3(2000, -2000, 2000), Material(f, "blue", new Vector4(0.02f, 0.02f, 0.8f, 1), 0, 0.6f));
        Part(f, root, "left", new Vector3(3000, -1000, -1000), new Vector3(5000, 1000, 1000), Material(f, "green", new Vector4(0.02f, 0.7f, 0.02f, 1), 0, 0.6f));
        var png = ShowInViewer(f.Glb(), "tiny.glb", "viewer-tiny.png");

        (double X, double Y, int N) Where(Func<(int R, int G, int B), bool> colour)
        {
            var (sx, sy, n) = (0.0, 0.0, 0);
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (colour(png.At(x, y)))
                    {
                        (sx, sy, n) = (sx + x, sy + y, n + 1);
                    }
                }
            }

            return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
        }

        var red = Where(c => c.R > c.G + 60 && c.R > c.B + 60);
        var blue = Where(c => c.B > c.R + 60 && c.B > c.G + 60);
        var green = Where(c => c.G > c.R + 60 && c.G > c.B + 60);
        Assert.True(red.N > 500 && blue.N > 500 && green.N > 200, $"parts seen: red {red.N}, blue {blue.N}, green {green.N} pixels");
        Assert.True(red.Y < blue.Y - 50, $"the red block (at y {red.Y:0}) stands above the blue one (y {blue.Y:0})");
        // Seen from ahead, the model's left is on the viewer's right.
        Assert.True(green.X > (red.X + blue.X) / 2, $"the left block (x {green.X:0}) is on the viewer's right of the middle ({(red.X + blue.X) / 2:0})");
    }

    [Fact]
    public void A_files_red_point_light_lights_the_slab_under_it_and_not_the_other()
    {
        // Two white slabs side by side; a red point light just above the one on the model's left (+X), its range short of the other.
        var f = new GltfFixture();
        var root = f.Scene.CreateNode("root");
        var white = Material(f, "white", new Vector4(0.4f, 0.4f, 0.4f, 1), 0, 0.7f);
        Part(f, root, "left slab", new Vector3(0.5f, -0.05f, -1), new Vector3(2.5f, 0, 1), white);
        Part(f, root, "right slab", new Vector3(-2.5f, -0.05f, -1), new Vector3(-0.5f, 0, 1), white);
        var lamp = f.Root.CreatePunctualLight("lamp", PunctualLightType.Point);
        lamp.SetColor(new Vector3(1, 0, 0), 6f, 1.6f);
        var holder = root.CreateNode("lamp");
        holder.LocalTransform = new AffineTransform(null, null, new Vector3(1.5f, 0.6f, 0));
        holder.PunctualLight = lamp;
        var png = ShowInViewer(f.Glb(), "lamp.glb", "viewer-lamp.png");

        // Seen from ahead, the model's left is on the viewer's right.
        int Red(int x0, int x1) => png.Count(x0, 0, x1, Height, c => c.R > c.G + 60 && c.R > c.B + 40);
        var right = Red(Width / 2, Width);
        var left = Red(0, Width * 2 / 5);
        Assert.True(right > 5000, $"only {right} red pixels on the lit (right) side");
        Assert.True(left < right / 50, $"{left} red pixels on the unlit side (and {right} on the lit one)");
        var unlit = png.Count(0, 0, Width * 2 / 5, Height, c => Math.Abs(c.R - c.G) < 20 && c.G > 30);
        Assert.True(unlit > 2000, $"the unlit slab shows in only {unlit} grey pixels");
    }

    /// <summary>The model viewer showing that file, after it arrived and a few frames drew.</summary>
    private Png ShowInViewer(byte[] glb, string name, string shot, int frames = 8)
    {
        var path = Path.Combine(_world.Root, name);
        File.WriteAllBytes(path, glb);
        HomeScreen.Create(_world.World).Visible = false;
        var viewer = ModelViewer.Open(_world.World, path);
        _world.Host.ScreenWidth = Width;
        _world.Host.ScreenHeight = Height;
        Assert.True(_world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _world.Lines));
        return _shots.Take(_world, shot, Width, Height, frames);
    }

    /// <summary>
    /// A boxy van in centimetres, modelled Z up (red body, darker glass band, four black wheels),
    /// stood upright by its root and placed metres away from its origin.
    /// </summary>
    private static byte[] Van()
    {
        var f = new GltfFixture();
        var paint = Material(f, "paint", new Vector4(0.8f, 0.05f, 0.04f, 1f), 0.4f, 0.35f);
        var rubber = Material(f, "rubber", new Vector4(0.03f, 0.03f, 0.03f, 1f), 0f, 0.9f);
        var glass = Material(f, "glass", new Vector4(0.2f, 0.25f, 0.3f, 0.5f), 0f, 0.05f);
        // glTF ignores a base colour's alpha in its default opaque mode, so the 0.5 above needs
        // blending to take effect.
        glass.Alpha = SharpGLTF.Schema2.AlphaMode.BLEND;

        var root = f.Scene.CreateNode("root");
        // Turning by -90 degrees about X takes (x, y, z) to (x, z, -y), so the roof at z = 160
        // ends up at y = 160.
        root.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector3(800, 0, -600));
        Part(f, root, "body", new Vector3(-220, -90, 30), new Vector3(220, 90, 160), paint);
        // The glass reaches 92 to each side where the body stops at 90, so the two surfaces don't
        // lie in one plane.
        Part(f, root, "windows", new Vector3(-120, -92, 120), new Vector3(150, 92, 155), glass);
        foreach (var (x, y) in new[] { (-140f, -95f), (-140f, 95f), (140f, 95f), (140f, -95f) })
        {
            Part(f, root, $"wheel {x} {y}", new Vector3(x - 35, y - 12, 0), new Vector3(x + 35, y + 12, 70), rubber);
        }

        return f.Glb();
    }

    internal static Material Material(GltfFixture f, string name, Vector4 colour, float metallic, float roughness)
    {
        var m = f.Root.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        m.FindChannel("BaseColor")!.Value.Parameters[0].Value = colour;
        m.FindChannel("MetallicRoughness")!.Value.Parameters[0].Value = metallic;
        m.FindChannel("MetallicRoughness")!.Value.Parameters[1].Value = roughness;
        return m;
    }

    internal static void Part(GltfFixture f, Node root, string name, Vector3 min, Vector3 max, Material material)
    {
        var corners = new Vector3[24];
        var indices = new List<int>();

        // Each face its own four corners, so the computed normals are flat.
        var faces = new[] { (0, 1), (0, -1), (1, 1), (1, -1), (2, 1), (2, -1) };
        for (var i = 0; i < 6; i++)
        {
            var (axis, sign) = faces[i];
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var k = 0; k < 4; k++)
            {
                var p = new float[3];
                p[axis] = sign > 0 ? max[axis] : min[axis];
                p[u] = (k & 1) == 0 ? min[u] : max[u];
                p[v] = (k & 2) == 0 ? min[v] : max[v];
                corners[(i * 4) + k] = new Vector3(p[0], p[1], p[2]);
            }

            var b = i * 4;
            // Counter-clockwise seen from outside.
            indices.AddRange(sign > 0 ? [b, b + 1, b + 3, b, b + 3, b + 2] : [b, b + 3, b + 1, b, b + 2, b + 3]);
        }

        var mesh = f.Mesh(name, corners, [.. indices]);
        mesh.Primitives[0].Material = material;
        root.CreateNode(name).Mesh = mesh;
    }
}
