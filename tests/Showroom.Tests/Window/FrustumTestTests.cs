using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.Backends.Raylib.Models;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Parts outside the view are skipped, and nothing that shows even in part is.</summary>
public sealed class FrustumTestTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, true)]
    [InlineData(0f, 0f, -5f, 0.5f, false)]
    [InlineData(30f, 0f, 5f, 0.5f, false)]
    [InlineData(0f, -30f, 5f, 0.5f, false)]
    [InlineData(0f, 0f, 2000f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, 3f, true)]
    [InlineData(4f, 0f, 5f, 2f, true)]
    public void A_box_may_show_unless_wholly_beyond_one_side_of_the_view(float x, float y, float z, float half, bool shows)
    {
        // A 60 degree camera at the origin looking down +Z, 540 x 960, clipping at 1000.
        var camera = _world.World.CreateObject("camera").AddBehaviour<Camera>();
        var viewProjection = ClipSpace.Projection(camera, 540f / 960f) * ClipSpace.View(camera);
        var box = new Bounds(new Vector3(x, y, z) - new Vector3(half), new Vector3(x, y, z) + new Vector3(half));

        Assert.Equal(shows, FrustumTest.MayShow(box, viewProjection));
    }
}
