/*
 * Loads a model with three large pictures, measures the managed heap before and during a window
 * run, and expects most of the decoded pixels to be gone once they are uploaded. It then opens a
 * second window on the same world and compares the coloured areas of both screenshots, which shows
 * that the released pictures can still be drawn. The order matters: the first measurement must
 * come after loading and before the first window opens.
 */
using System.Numerics;
using SkiaSharp;
using Showroom.App.Shell;
using Showroom.Backends.Raylib;
using Showroom.Platform.Models;
using Showroom.Tests.Models;
using Showroom.Tests.Support;
using Xunit.Abstractions;

namespace Showroom.Tests.Window;

/// <summary>A model's decoded pictures leave the managed heap once the GPU holds them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModelMemoryWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Size = 600;
    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-memory-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    /// <summary>Three quads side by side, each with a 4096 x 4096 picture of its own colour (64 MiB decoded each).</summary>
    private static byte[] Boards()
    {
        var f = new GltfFixture();
        // Lime is the pure green (0, 255, 0) that the pixel count below looks for.
        var colours = new[] { SKColors.Red, SKColors.Lime, SKColors.Blue };
        for (var i = 0; i < colours.Length; i++)
        {
            var quad = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
            var mesh = f.Mesh($"board {i}", quad, [0, 1, 2, 0, 2, 3]);
            mesh.Primitives[0].SetVertexAccessor("TEXCOORD_0", f.Vertices(SharpGLTF.Schema2.DimensionType.VEC2, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }));
            var material = f.Root.CreateMaterial($"board {i}");
            // Unlit, so shading does not move the drawn colours away from those of the pictures.
            material.InitializeUnlit();
            material.FindChannel("BaseColor")!.Value.SetTexture(0, f.Texture(GltfFixture.Picture(4096, 4096, colours[i])));
            mesh.Primitives[0].Material = material;
            var node = f.Scene.CreateNode($"board {i}");
            node.Mesh = mesh;
            // The quads are 1 wide and their centres lie at -1.1, 0 and 1.1, which leaves a gap of
            // 0.1 between neighbours.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3((i - 1) * 1.1f, 0, 0));
        }

        return f.Glb();
    }

    [Fact]
    public void Decoded_pictures_are_released_once_uploaded_and_a_later_window_still_draws_them()
    {
        var path = Path.Combine(_world.Root, "boards.glb");
        File.WriteAllBytes(path, Boards());
        // Hidden, the home screen draws nothing over the boards.
        HomeScreen.Create(_world.World).Visible = false;
        var viewer = ModelViewer.Open(_world.World, path);
        (_world.Host.ScreenWidth, _world.Host.ScreenHeight) = (Size, Size);
        Assert.True(_world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _world.Lines));
        Assert.Equal(3, viewer.Asset!.Textures.Count);

        // A forced collection leaves out garbage from loading, so the figure stands for memory
        // still in use, with the pictures held by the viewer's asset.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        long during = 0;
        var frames = 0;
        var shot = Path.Combine(_world.Root, "boards.png");
        var result = RaylibHost.Run(_world.World, new WindowOptions
        {
            Width = Size,
            Height = Size,
            Title = "memory",
            ScreenshotPath = shot,
            ShouldQuit = () =>
            {
                // Measured once, at the twelfth check, when the textures have had several frames
                // to upload. The run goes on to the fifteenth check.
                if (++frames == 12)
                {
                    during = GC.GetTotalMemory(forceFullCollection: true);
                }

                return frames > 14;
            },
        });
        Assert.Equal(0, result);
        output.WriteLine($"managed heap with the pictures decoded {before >> 20} MiB, once on the GPU {during >> 20} MiB");
        // Three pictures of 64 MiB make 192 MiB, so a drop of more than 150 MiB leaves 42 MiB for
        // other allocations, yet cannot be met if one picture stays behind.
        Assert.True(before - during > 150L << 20, $"managed heap {before >> 20} MiB before the upload, {during >> 20} MiB after");

        // A second window on the same world uploads again from the pixels read back when the first closed.
        var first = new Png(shot);
        var again = _shots.Take(_world, "boards-again.png", Size, Size, frames: 8);
        foreach (var (r, g, b) in new[] { (255, 0, 0), (0, 255, 0), (0, 0, 255) })
        {
            var seen = first.CountNear(0, 0, Size, Size, (r, g, b), 30);
            // Without this minimum, a board missing from both screenshots would pass the
            // comparison below, as 0 lies between 0 and 0.
            Assert.True(seen > 2000, $"({r}, {g}, {b}) board shows {seen} pixels");
            Assert.InRange(again.CountNear(0, 0, Size, Size, (r, g, b), 30), seen * 0.95, seen * 1.05);
        }
    }
}
