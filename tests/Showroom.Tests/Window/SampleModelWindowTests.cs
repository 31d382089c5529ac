using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// Public format test models (tests/Showroom.Tests/Models/Samples) in the model viewer, each checked
/// for what its own description says a right rendering shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class SampleModelWindowTests : IDisposable
{
    private const int Size = 800;

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-sample-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    public static string Sample(string relative) => Path.Combine(AppContext.BaseDirectory, "Models", "Samples", relative);

    private Png Shot(string relative) => Shots(relative, 10)[0];

    /// <summary>Shots of one opened model, each after the given number of further frames.</summary>
    private List<Png> Shots(string relative, params int[] frames)
    {
        HomeScreen.Create(_world.World).Visible = false;
        var viewer = ModelViewer.Open(_world.World, Sample(relative));
        _world.Host.ScreenWidth = Size;
        _world.Host.ScreenHeight = Size;
        Assert.True(_world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _world.Lines));
        var name = Path.GetFileNameWithoutExtension(relative);
        return frames.Select((f, i) => _shots.Take(_world, $"{name}-{i}.png", Size, Size, frames: f)).ToList();
    }

    private static IEnumerable<(int X, int Y, (int R, int G, int B) C)> Pixels(Png png, Func<(int R, int G, int B), bool> where)
    {
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var c = png.At(x, y);
                if (where(c))
                {
                    yield return (x, y, c);
                }
            }
        }
    }

    [Fact]
    public void Texture_filtering_works_on_linear_values_so_both_spheres_are_the_same_green()
    {
        var png = Shot("TextureLinearInterpolationTest/TextureLinearInterpolationTest.glb");

        var green = Pixels(png, c => c.G > c.R + 60 && c.G > c.B + 60).ToList();
        Assert.True(green.Count > 4000, $"only {green.Count} green pixels");
        var middle = (green.Min(p => p.X) + green.Max(p => p.X)) / 2;
        var factor = green.Where(p => p.X < middle).Average(p => p.C.G);
        var texture = green.Where(p => p.X >= middle).Average(p => p.C.G);
        Assert.True(Math.Abs(factor - texture) < 8, $"the factor sphere's green is {factor:0}, the textured one's {texture:0}");
    }

    [Fact]
    public void Texture_transforms_show_no_not_supported_pictures()
    {
        var png = Shot("TextureTransformTest/TextureTransformTest.gltf");

        // The offset quads show a big yellow picture where the offset isn't applied; only the two small yellow markers may show.
        var yellow = Pixels(png, c => c.R > 150 && c.G > 150 && c.B < 90).Count();
        Assert.True(yellow < 3000, $"{yellow} yellow pixels: a not-supported picture shows");
        var checks = Pixels(png, c => c.G > c.R + 80 && c.G > c.B + 40).Count();
        Assert.True(checks > 5000, $"the green U quad shows only {checks} green pixels");
    }

    [Theory]
    [InlineData(255, 127, 0)]
    [InlineData(0, 127, 255)]
    public void An_unlit_material_is_one_flat_colour(int r, int g, int b)
    {
        var png = Shot("UnlitTest/UnlitTest.glb");

        var near = Pixels(png, c => Png.Distance(c, (r, g, b)) < 120).ToList();
        var exact = near.Count(p => Png.Distance(p.C, (r, g, b)) <= 9);
        Assert.True(near.Count > 10000, $"the object shows {near.Count} pixels");
        Assert.True(exact > near.Count * 0.97, $"{exact} of {near.Count} pixels are the material's colour ({r}, {g}, {b})");
    }

    [Fact]
    public void Negatively_scaled_parts_show_their_checks_and_no_red_crosses()
    {
        var png = Shot("NegativeScaleTest/NegativeScaleTest.glb");

        // A wrong cull under a mirroring scale shows the red cross behind a check.
        var red = Pixels(png, c => c.R > 170 && c.G < 80 && c.B < 80).Count();
        var green = Pixels(png, c => c.G > c.R + 60 && c.G > c.B + 40).Count();
        Assert.True(red < 40, $"{red} red pixels: a cross shows");
        Assert.True(green > 1200, $"only {green} pixels of green checks");
    }

    [Fact]
    public void Colour_textures_decode_from_srgb_and_data_textures_read_as_they_are()
    {
        var png = Shot("TextureEncodingTest/TextureEncodingTest.glb");

        // The emissive row: factors, a plain texture and two with ignored colour metadata all give one green.
        var green = Pixels(png, c => c.G > 100 && c.G > c.R + 80 && c.G > c.B + 80).ToList();
        Assert.True(green.Count > 4000, $"only {green.Count} bright green pixels");
        var (x0, x1) = (green.Min(p => p.X), green.Max(p => p.X) + 1);
        var columns = Enumerable.Range(0, 4).Select(k => green.Where(p => (p.X - x0) * 4 / (x1 - x0) == k).Select(p => p.C.G).DefaultIfEmpty().Average()).ToList();
        Assert.True(columns.Max() - columns.Min() < 12, $"the emissive spheres' green by column: {string.Join(", ", columns.Select(c => c.ToString("0")))}");
    }

    [Fact]
    public void Transformed_texture_inputs_on_either_uv_set_show_the_same_check_as_the_control()
    {
        var png = Shot("TextureTransformMultiTest/TextureTransformMultiTest.glb");

        // Base colour row: UV 0, UV 1 and Sample tiles each show one black check, whose top left quarter is
        // empty; an untransformed picture is a crossed-out circle, whose ring fills that quarter too.
        static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 150;
        foreach (var (name, x0, x1) in new[] { ("UV 0", 398, 442), ("UV 1", 448, 494), ("Sample", 500, 552) })
        {
            var all = png.Count(x0, 160, x1, 222, Dark);
            var corner = png.Count(x0, 160, (x0 + x1) / 2, 188, Dark);
            Assert.True(all > 300, $"the {name} tile shows only {all} dark pixels");
            Assert.True(corner < all * 0.12, $"{corner} of the {name} tile's {all} dark pixels lie in its top left quarter: no check");
        }

        var red = Pixels(png, c => c.R > 150 && c.G < 90 && c.B < 90).Count();
        Assert.True(red < 40, $"{red} red pixels: an error marker shows");
    }

    [Fact]
    public void Instanced_mesh_draws_its_cubes_spread_over_a_five_by_five_by_five_block()
    {
        var png = Shot("SimpleInstancing/SimpleInstancing.glb");

        // The view frames whatever is drawn, so one cube left alone fills it as well: count the edges
        // between light and shade instead, which the 125 turned instances give many more of.
        static int Light((int R, int G, int B) c) => c.R + c.G + c.B;
        var edges = 0;
        for (var y = 130; y < 720; y += 2)
        {
            for (var x = 0; x + 3 < png.Width; x++)
            {
                var (l, r) = (png.At(x, y), png.At(x + 3, y));
                edges += l.B > 150 && r.B > 150 && Math.Abs(Light(l) - Light(r)) > 45 ? 1 : 0;
            }
        }

        Assert.True(edges > 1500, $"only {edges} edges between cube faces");
    }

    [Fact]
    public void The_playing_clip_moves_only_its_own_cube()
    {
        // The first clip steps the scale of the middle bottom cube; the others stand still. Shots go on,
        // a bounded number, until the step shows, so a slow machine does not miss it.
        static int Lit(Png p, int x0, int y0, int x1, int y1) => p.Count(x0, y0, x1, y1, c => c.R + c.G + c.B > 360);
        var shots = Shots("InterpolationTest/InterpolationTest.glb", 10);
        var step = new List<int> { Lit(shots[0], 330, 460, 470, 620) };
        while (step.Max() - step.Min() <= 2000 && shots.Count < 16)
        {
            shots.Add(_shots.Take(_world, $"InterpolationTest-{shots.Count}.png", Size, Size, frames: 30));
            step.Add(Lit(shots[^1], 330, 460, 470, 620));
        }

        Assert.True(step.Max() - step.Min() > 2000, $"the stepped cube's lit pixels over time: {string.Join(", ", step)}");
        var still = shots.Select(p => Lit(p, 470, 330, 640, 500)).ToList();
        Assert.True(still.Max() - still.Min() < 100, $"a cube of another clip moved: {string.Join(", ", still)}");
    }

    [Theory]
    [InlineData("red", 540, 280, 640, 490)]
    [InlineData("blue", 210, 280, 310, 500)]
    [InlineData("green", 350, 190, 570, 235)]
    public void Node_rotations_turn_each_arrow_onto_its_face_and_into_its_target(string colour, int x0, int y0, int x1, int y1)
    {
        var png = Shot("OrientationTest/OrientationTest.glb");

        // Seen from the front-left corner, the X arrow lies on the right face, Z on the left, Y on top.
        Func<(int R, int G, int B), bool> test = colour switch
        {
            "red" => c => c.R > 110 && c.R > c.G * 2 && c.R > c.B * 2,
            "green" => c => c.G > 100 && c.G > c.R * 2 && c.G > c.B * 2,
            _ => c => c.B > 130 && c.B > c.R * 2 && c.B > c.G * 2,
        };
        var inside = png.Count(x0, y0, x1, y1, test);
        var total = Pixels(png, test).Count();
        Assert.True(inside > 2500, $"only {inside} {colour} pixels where the arrow belongs");
        Assert.True(inside > total * 0.85, $"{total - inside} of {total} {colour} pixels lie elsewhere");

        // A right turn points the arrow straight into its target, so the two read as one unbroken bar
        // along the face; a wrong one turns it aside and leaves a gap.
        var along = colour == "green"
            ? Enumerable.Range(x0, x1 - x0).Where(x => png.Count(x, y0, x + 1, y1, test) >= 2).ToList()
            : Enumerable.Range(y0, y1 - y0).Where(y => png.Count(x0, y, x1, y + 1, test) >= 2).ToList();
        var gap = along.Zip(along.Skip(1), (p, q) => q - p - 1).Max();
        Assert.True(gap < 4, $"a gap of {gap} pixels between the {colour} arrow and its target");
    }

    [Fact]
    public void The_second_uv_set_places_the_logo_in_the_middle_of_each_side()
    {
        var png = Shot("MultiUVTest/MultiUVTest.glb");

        // The logo comes through the second uv set; read through the first it lands elsewhere or tiles.
        static bool Logo((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 80;
        var left = png.Count(150, 360, 390, 540, Logo);
        var right = png.Count(500, 360, 645, 535, Logo);
        var total = Pixels(png, Logo).Count();
        Assert.True(left > 8000 && right > 5000, $"logo pixels on the left face {left}, the right face {right}");
        Assert.True(left + right > total * 0.8, $"{total - left - right} of {total} logo pixels lie outside the two logos");
    }
}
