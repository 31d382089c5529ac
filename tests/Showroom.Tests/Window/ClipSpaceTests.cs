/*
 * Checks the matrices from ClipSpace against the engine's own geometry, without drawing anything.
 * Project carries a world point through view, projection, divide and viewport. The first two tests
 * compare its pixel with WorldToScreenPoint and its depth with the range -1 to 1, and the third
 * compares the model matrix with TransformPoint. The Camera helper supplies a camera placed away
 * from the origin, so a lost translation would show.
 */
using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The GL matrices must put a world point on the pixel the engine's own picking computes.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClipSpaceTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 20f, -35f, 10f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, -30f, 120f, 0f)]
    public void Projected_points_land_where_the_engine_picks_and_keep_their_depth_order(bool orthographic, float pitch, float yaw, float roll)
    {
        var camera = Camera(orthographic, new Vector3(pitch, yaw, roll));
        var t = camera.Transform;
        // Equals the lowest depth allowed, so even the nearest point has to lie strictly beyond
        // it.
        var previousDepth = -1f;
        foreach (var distance in new[] { 1f, 4f, 9f, 30f })
        {
            // Set off to the right and downwards because a point on the camera's axis lands in the
            // middle of the screen even if an axis were mirrored or swapped.
            var world = t.Position + (t.Forward * distance) + (t.Right * 0.8f) + (t.Up * -0.4f);
            var (pixel, depth) = Project(camera, world);
            var expected = camera.WorldToScreenPoint(world, Width, Height);
            Assert.Equal(expected.X, pixel.X, 0.01f);
            Assert.Equal(expected.Y, pixel.Y, 0.01f);
            Assert.InRange(depth, -1f, 1f);
            Assert.True(depth > previousDepth, $"depth {depth} at {distance} should be beyond {previousDepth}");
            previousDepth = depth;
        }
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.5f, true)]
    [InlineData(99f, true)]
    [InlineData(101f, false)]
    public void Only_points_between_the_clip_planes_are_drawn(float distance, bool inside)
    {
        var camera = Camera(false, new Vector3(10f, 40f, 0f));
        // Must be set before Project builds the projection. The distances 99 and 101 then bracket
        // the far plane, as 0.05 and 0.5 bracket the near one.
        camera.farClip = 100f;
        var (_, depth) = Project(camera, camera.Transform.Position + (camera.Transform.Forward * distance));
        Assert.Equal(inside, depth is >= -1f and <= 1f);
    }

    [Fact]
    public void Model_matrix_places_points_as_the_transform_does()
    {
        var obj = _world.World.CreateObject("placed");
        obj.Transform.LocalPosition = new Vector3(3f, -1f, 7f);
        obj.Transform.LocalEulerAngles = new Vector3(10f, 75f, -20f);
        // Unequal scales combined with a rotation make the result depend on the order in which the
        // two are applied.
        obj.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var local = new Vector3(0.5f, -0.5f, 0.5f);
        var gpu = ClipSpace.Apply(ClipSpace.Model(obj.Transform.LocalToWorld), new Vector4(local, 1f));
        var expected = obj.Transform.TransformPoint(local);
        Assert.Equal(expected.X, gpu.X, 1e-4f);
        Assert.Equal(expected.Y, gpu.Y, 1e-4f);
        Assert.Equal(expected.Z, gpu.Z, 1e-4f);
    }

    private Camera Camera(bool orthographic, Vector3 euler)
    {
        var obj = _world.World.CreateObject("camera");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, -3f);
        obj.Transform.LocalEulerAngles = euler;
        var camera = obj.AddBehaviour<Camera>();
        camera.orthographic = orthographic;
        camera.fieldOfView = 50f;
        return camera;
    }

    /// <summary>What the GPU does: model-view, projection, divide by w, viewport with y down.</summary>
    private static (Vector2 Pixel, float Depth) Project(Camera camera, Vector3 world)
    {
        var eye = ClipSpace.Apply(ClipSpace.View(camera), new Vector4(world, 1f));
        var clip = ClipSpace.Apply(ClipSpace.Projection(camera, Width / (float)Height), eye);
        // The divide brings perspective in: the same sideways offset shrinks as w grows with
        // distance. An orthographic projection leaves w at 1.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Maps -1..1 onto the screen with y flipped: 0, 0 becomes pixel 270, 480, and a y of 1
        // becomes row 0 at the top.
        return (new Vector2((ndc.X + 1f) * 0.5f * Width, (1f - ndc.Y) * 0.5f * Height), ndc.Z);
    }
}
