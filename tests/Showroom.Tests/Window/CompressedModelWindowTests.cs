using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Tests.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// A Draco or meshopt copy in the model viewer draws the picture the plain file draws: shading
/// (decoded and filtered normals), texture placement (decoded coordinates) and outline (positions)
/// all land in the same pixels, within what quantisation moves.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CompressedModelWindowTests : IDisposable
{
    private const int Size = 600;

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-compressed-window-").FullName;
    private readonly WindowShots _shots = new("showroom-compressed-tests-");

    public void Dispose()
    {
        _shots.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A model and its compressed copy: made by a tool from the plain file, or shipped beside it (a path).</summary>
    public static TheoryData<string, string> Copies => new()
    {
        { "saloon", "draco" },
        { "saloon", "meshopt high" },
        { "OrientationTest/OrientationTest.glb", "draco" },
        { "OrientationTest/OrientationTest.glb", "meshopt high" },
        { "MultiUVTest/MultiUVTest.glb", "meshopt" },
        { "TextureTransformTest/TextureTransformTest.gltf", "draco gltf" },
        { "RiggedSimple/glTF-Binary/RiggedSimple.glb", "RiggedSimple/glTF-Draco/RiggedSimple.gltf" },
        { "RiggedFigure/glTF-Binary/RiggedFigure.glb", "RiggedFigure/glTF-Draco/RiggedFigure.gltf" },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_compressed_copy_draws_the_picture_the_plain_file_draws(string model, string compression)
    {
        var plain = model == "saloon" || !compression.Contains('/') ? CompressedGltfTests.PlainCopy(model, _folder) : SampleModelWindowTests.Sample(model);
        var copy = compression.Contains('/') ? SampleModelWindowTests.Sample(compression) : CompressedGltfTests.Compress(plain, compression);
        var name = Path.GetFileNameWithoutExtension(model) + "-" + compression.Split('/')[^1].Replace(' ', '-').Replace('.', '-');

        var before = Shot(plain, name + "-plain.png");
        var after = Shot(copy, name + "-compressed.png");

        var differ = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                differ += Png.Distance(before.At(x, y), after.At(x, y)) > 60 ? 1 : 0;
            }
        }

        // Normals left unfiltered shade a quarter of the saloon's body wrongly: about 7 % of the picture.
        Assert.True(differ < Size * Size / 50, $"{differ} of the picture's {Size * Size} pixels differ between the plain and the compressed copy");
    }

    private Png Shot(string file, string name)
    {
        using var world = new TestWorld();
        HomeScreen.Create(world.World).Visible = false;
        var viewer = ModelViewer.Open(world.World, file);
        world.Host.ScreenWidth = Size;
        world.Host.ScreenHeight = Size;
        Assert.True(world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", world.Lines));
        Assert.DoesNotContain(world.Lines, l => l.Contains("dropped", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal));
        if (viewer.Holder?.GetBehaviour<AnimationPlayer>() is { CurrentClip: { } clip } player)
        {
            // Both copies held at one moment of their clip.
            player.Pause();
            player.Sample(clip, 0.5f);
        }

        return _shots.Take(world, name, Size, Size, frames: 8);
    }
}
