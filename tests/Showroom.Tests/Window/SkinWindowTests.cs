using System.Numerics;
using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// Skinned and morphing models in the model viewer's window: the GPU's picture of a pose is
/// checked against the same pose bent on the CPU (its vertices projected onto the shot), and
/// the samples move between two times of their clip.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinWindowTests : IDisposable
{
    private const int Size = 800;

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-skin-tests-");
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-skin-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ModelViewer Open(string path)
    {
        HomeScreen.Create(_world.World).Visible = false;
        var viewer = ModelViewer.Open(_world.World, path);
        _world.Host.ScreenWidth = Size;
        _world.Host.ScreenHeight = Size;
        Assert.True(_world.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _world.Lines));
        _world.Host.Step();
        viewer.Holder!.GetBehaviour<AnimationPlayer>()?.Pause();
        return viewer;
    }

    private Png Shot(string name) => _shots.Take(_world, name, Size, Size, frames: 3);

    /// <summary>Pixels where the model is: those unlike the same view with the model hidden, less its shadow (the floor darkened).</summary>
    private static bool[,] Mask(Png shot, Png empty)
    {
        var mask = new bool[Size, Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (c, e) = (shot.At(x, y), empty.At(x, y));
                mask[x, y] = Png.Distance(c, e) > 30 && c.R + c.G + c.B > (e.R + e.G + e.B) * 0.6;
            }
        }

        return mask;
    }

    private Png Empty(ModelViewer viewer, string name)
    {
        viewer.Holder!.SetActive(false);
        var empty = Shot(name);
        viewer.Holder.SetActive(true);
        return empty;
    }

    /// <summary>The bent vertices of every mesh as the CPU has them now, on the screen.</summary>
    private static List<Vector2> Projected(ModelViewer viewer)
    {
        var camera = viewer.view!.GetBehaviour<Camera>()!;
        var points = new List<Vector2>();
        foreach (var r in viewer.Holder!.GetBehavioursInChildren<MeshRenderer>())
        {
            var world = r.Transform.LocalToWorld;
            r.Pose?.Update();
            for (var p = 0; p < r.Mesh!.Primitives.Count; p++)
            {
                var positions = r.Pose is { } pose ? pose.Bent(p).Positions : r.Mesh.Primitives[p].Positions;
                foreach (var v in positions)
                {
                    var s = camera.WorldToScreenPoint(Vector3.Transform(v, world), Size, Size);
                    if (s.X >= 2 && s.Y >= 2 && s.X < Size - 2 && s.Y < Size - 2)
                    {
                        points.Add(new Vector2(s.X, s.Y));
                    }
                }
            }
        }

        return points;
    }

    private static bool Near(bool[,] mask, Vector2 p, int reach = 2)
    {
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                if (mask[Math.Clamp((int)p.X + dx, 0, Size - 1), Math.Clamp((int)p.Y + dy, 0, Size - 1)])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void AllDrawn(bool[,] mask, List<Vector2> points, string what)
    {
        var missed = points.Where(p => !Near(mask, p)).ToList();
        Assert.True(points.Count > 0, $"{what}: no vertex on the screen");
        Assert.True(missed.Count <= points.Count / 50, $"{what}: {missed.Count} of {points.Count} bent vertices fall where the window drew nothing (first at {missed.FirstOrDefault()})");
    }

    [Theory]
    [InlineData(0, false)] // two joints: bent by the shader
    [InlineData(68, true)] // seventy: past what the shader takes, bent on the CPU
    public void A_folded_bar_is_drawn_where_the_cpu_bends_it_on_either_path(int extraJoints, bool onTheCpu)
    {
        var path = SkinFixture.Bar(extraJoints: extraJoints).SaveGltf(_folder, "bar");
        var viewer = Open(path);
        var parts = viewer.Holder!.GetBehaviour<ModelInstance>()!.Parts();
        var top = Projected(viewer);

        // Folded to the right of the foot, so the top lands where nothing stood.
        parts["root/tip"].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        var folded = Shot("folded.png");
        var mask = Mask(folded, Empty(viewer, "empty.png"));

        AllDrawn(mask, Projected(viewer), "folded");
        // The unfolded top (the last pair of vertices at rest) is bare now.
        Assert.False(Near(mask, (top[^1] + top[^2]) / 2, reach: 0), "the window still draws the top of the bar where it stood unfolded");
        var told = _world.Lines.Count(l => l.Contains("has 70 joints, more than the 64 the shader takes; it is bent on the CPU", StringComparison.Ordinal));
        Assert.Equal(onTheCpu ? 1 : 0, told);
    }

    /// <summary>Each sample, two times of its first clip, and the least share of the screen the pose change must touch.</summary>
    public static TheoryData<string, float, float, int> Samples => new()
    {
        { "RiggedSimple/RiggedSimple.glb", 0f, 1.25f, 3000 },
        { "RiggedFigure/RiggedFigure.glb", 0f, 0.75f, 1500 },
        { "SimpleSkin/SimpleSkin.gltf", 0f, 1f, 3000 },
        { "AnimatedMorphCube/AnimatedMorphCube.glb", 0f, 1.5f, 3000 },
        { "AnimatedMorphCube/glTF-Quantized/AnimatedMorphCube.gltf", 0f, 1.5f, 3000 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_moves_between_two_times_where_the_cpu_says_and_its_bounds_follow(string file, float from, float to, int least)
    {
        var viewer = Open(SampleModelWindowTests.Sample(file));
        var player = viewer.Holder!.GetBehaviour<AnimationPlayer>()!;
        var clip = viewer.Asset!.Clips[0].Name;

        Assert.True(player.Sample(clip, from));
        var first = Shot("from.png");
        var boundsFrom = ModelFraming.WorldBounds(viewer.Holder);
        Assert.True(player.Sample(clip, to));
        var second = Shot("to.png");
        var boundsTo = ModelFraming.WorldBounds(viewer.Holder);
        var empty = Empty(viewer, "empty.png");

        var (a, b) = (Mask(first, empty), Mask(second, empty));
        var changed = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                changed += a[x, y] != b[x, y] ? 1 : 0;
            }
        }

        Assert.True(changed > least, $"only {changed} pixels changed between {from} s and {to} s");
        AllDrawn(b, Projected(viewer), $"{file} at {to} s");
        Assert.NotEqual(boundsFrom, boundsTo);
    }
}
