using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// Public format test models (tests/Showroom.Tests/Models/Samples) in the model viewer, each checked
/// for what its own description says a right rendering shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleModelWindowTests : IDisposable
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

    private Png Shot(string relative)
    {
        HomeScreen.Create(_world.World).Visible = false;
        var viewer = ModelViewer.Open(_world.World, Sample(relative));
        _world.Host.ScreenWidth = Size;
        _world.Host.ScreenHeight = Size;
        Assert.True(_world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _world.Lines));
        return _shots.Take(_world, Path.GetFileNameWithoutExtension(relative) + ".png", Size, Size, frames: 10);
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
}
