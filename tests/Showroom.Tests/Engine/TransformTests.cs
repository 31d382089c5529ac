/*
 * Checks where scene objects end up when they are turned, scaled, nested and moved between
 * parents, and how the smoothing helpers approach a goal. The placement tests build short parent
 * chains in a TestWorld, change one link at a time and read the world values back from the far
 * end. The round-trip and damping tests call Euler and Smoothing directly and need no objects.
 * xUnit creates the class anew for each test case, so no object carries over, and Dispose ends the
 * world.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Compares by distance, so errors on the three axes count together, and rounding from
    /// rotations does not fail a test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // pitch, heading, roll -> where forward points
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // positive pitch looks down
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // positive heading turns right
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll leaves forward alone
    [InlineData(45f, 90f, 0f, 0.70710677f, -0.70710677f, 0f)]
    public void Euler_angles_follow_left_handed_y_up_z_forward(float pitch, float heading, float roll, float x, float y, float z)
    {
        // In the last row the heading turns forward to +X and the pitch tips it down by 45
        // degrees, so x is cos 45 and y is minus sin 45.
        var o = _t.World.CreateObject("o");
        o.Transform.EulerAngles = new Vector3(pitch, heading, roll);
        Near(new Vector3(x, y, z), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(30f, 200f, 300f)]
    [InlineData(0f, 359f, 1f)]
    public void Euler_angles_survive_a_round_trip(float pitch, float heading, float roll)
    {
        // The angles themselves must come back, not just an equal rotation: 350 returned as -10
        // would fail.
        var back = Euler.FromRotation(Euler.ToRotation(pitch, heading, roll));
        Near(new Vector3(pitch, heading, roll), back, 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_world_placement()
    {
        var parent = _t.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = _t.World.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is doubled by the scale, turned to (2, 0, 0) by the heading
        // and added to (5, 0, 0).
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.SetParent(null);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Assert.Contains(child, _t.World.Roots);

        // Attaching again undoes the same chain: the offset of 2 along X is turned back to Z and
        // halved to 1.
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        // The child already hangs under the parent, so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_world_placement_read_once_follows_later_changes_above_it()
    {
        var root = _t.World.CreateObject("root");
        var middle = _t.World.CreateObject("middle", root);
        var leaf = _t.World.CreateObject("leaf", middle);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read has to come before the changes: a world placement remembered here must not
        // survive them.
        Near(new Vector3(0, 0, 1), leaf.Transform.Position);

        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 1), leaf.Transform.Position);

        middle.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The quarter turn of the middle object swings the leaf's offset from Z to X, so 10 + 1
        // gives 11; the scale of 3 below makes it 10 + 3.
        Near(new Vector3(11, 0, 0), leaf.Transform.Position);

        middle.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(13, 0, 0), leaf.Transform.Position);

        // Moved under another parent without keeping its place, then that parent moves.
        var other = _t.World.CreateObject("other");
        // The leaf keeps its local (0, 0, 1) and so jumps from x 13 to a place beside its new
        // parent at the origin.
        leaf.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        Near(new Vector3(0, 0, 1), leaf.Transform.Position);
        other.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 1), leaf.Transform.Position);
        Assert.Equal(new Vector3(0, 5, 1), leaf.Transform.LocalToWorld.Translation);
    }

    [Fact]
    public void Damping_approaches_a_goal_without_overshoot_and_angles_go_the_short_way()
    {
        float v = 0f, x = 0f;
        var values = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            // The velocity in v carries over from call to call; 120 steps of 1/60 s make two
            // seconds against a smoothing time of 0.3.
            x = Smoothing.Damp(x, 10f, ref v, 0.3f, 1f / 60f);
            values.Add(x);
        }

        Assert.All(values, value => Assert.InRange(value, 0f, 10f));
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
        Assert.InRange(x, 9.9f, 10f);

        float av = 0f, a = 350f;
        a = Smoothing.DampAngle(a, 10f, ref av, 0.1f, 1f / 60f);
        Assert.True(a > 350f, "turns up through 360 rather than down through 180");
        // From 10 to 350 is 340 degrees upward but only 20 downward, hence the negative sign.
        Assert.Equal(-20f, Smoothing.DeltaAngle(10f, 350f), 3);
    }
}
