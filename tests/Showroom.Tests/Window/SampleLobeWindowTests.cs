namespace Showroom.Tests.Window;

/// <summary>The material lobe samples: clear coat, transmission, specular and sheen, each checked for what its description says shows.</summary>
public sealed partial class SampleModelWindowTests
{
    private static double Mean(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = png.At(x, y);
                sum += Math.Max(c.R, Math.Max(c.G, c.B));
            }
        }

        return sum / ((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void A_clear_coat_with_its_own_normal_map_shows_its_wrinkles_over_the_smooth_base()
    {
        var png = Shot("ClearCoatTest/ClearCoatTest.glb");

        // The last row: a smooth base on the left; in the middle the same base under a coat whose
        // normal map wrinkles it like plastic wrap (fixed places in the viewer's first view at 800 x 800).
        var plain = Roughness(png, 385, 565, 445, 610);
        var coated = Roughness(png, 455, 570, 515, 615);
        Assert.True(coated > plain * 1.6, $"brightness change from pixel to pixel: base {plain:0.0}, coated {coated:0.0}");
    }

    [Fact]
    public void Transmissive_spheres_show_the_checks_behind_them()
    {
        var png = Shot("TransmissionTest/TransmissionTest.glb");

        // The plain transmission sphere is yellow: through it the checks behind show dark and light.
        var yellow = Pixels(png, c => c.R > 60 && c.G > 60 && c.B < Math.Min(c.R, c.G) * 0.55).Select(p => p.C.R + p.C.G).ToList();
        Assert.True(yellow.Count > 1200, $"only {yellow.Count} yellow pixels");
        yellow.Sort();
        var (dark, light) = (yellow[yellow.Count / 10], yellow[yellow.Count * 9 / 10]);
        Assert.True(light > dark * 1.6, $"the yellow spheres' brightness spreads only from {dark} to {light}: nothing behind shows");
    }

    private static double Roughness(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x + 1 < x1; x++)
            {
                var (a, b) = (png.At(x, y), png.At(x + 1, y));
                sum += Math.Abs(a.R + a.G + a.B - b.R - b.G - b.B);
            }
        }

        return sum / ((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void A_zero_specular_factor_leaves_the_sphere_black_and_a_full_one_reflects()
    {
        var png = Shot("SpecularTest/SpecularTest.glb");

        // First row, first and last sphere (fixed places in the viewer's first view at 800 x 800).
        var none = Mean(png, 422, 222, 442, 242);
        var full = Mean(png, 645, 248, 665, 268);
        Assert.True(none < 6, $"the factor 0 sphere's brightness is {none:0.0}, not black");
        Assert.True(full > none + 15, $"the factor 1 sphere's brightness is {full:0.0}, the factor 0 one's {none:0.0}");
    }

    [Fact]
    public void Sheen_adds_its_light_to_the_cloth()
    {
        var sheen = Cloth(Shot("SheenCloth/SheenCloth.gltf"));

        // The same cloth with the sheen taken out of its material, from a copy of the files.
        var copy = Directory.CreateTempSubdirectory("showroom-sheen-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(Sample("SheenCloth")))
            {
                File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            }

            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(copy, "SheenCloth.gltf")))!;
            foreach (var m in json["materials"]!.AsArray())
            {
                m!["extensions"]?.AsObject().Remove("KHR_materials_sheen");
            }

            File.WriteAllText(Path.Combine(copy, "SheenCloth.gltf"), json.ToJsonString());
            var plain = Cloth(Shot(Path.Combine(copy, "SheenCloth.gltf")));
            Assert.True(sheen.Count > 30000 && plain.Count > 30000, $"cloth pixels: {sheen.Count} with sheen, {plain.Count} without");
            // The base is teal blue and the sheen purple: it turns the cloth's green-red balance towards red.
            Assert.True(sheen.Purple > plain.Purple + 4, $"the cloth's mean red less green is {sheen.Purple:0.0} with sheen, {plain.Purple:0.0} without");
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static (int Count, double Purple) Cloth(Png png)
    {
        var cloth = Pixels(png, c => c.B > 60 && c.B > c.G + 25).ToList();
        return (cloth.Count, cloth.Count == 0 ? 0 : cloth.Average(p => p.C.R - p.C.G));
    }
}
