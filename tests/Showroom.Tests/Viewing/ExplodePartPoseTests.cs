/*
 * Compares ExplodePart.ApplyExplodeOffset with a blend worked out separately from the same two
 * poses. The named poses cover moved, turned, scaled, equal and signed-zero ends, and Pairs
 * combines them into cases. For each offset the part writes its own transform, Blend writes the
 * expected pose to a new one, and AssertSame compares the two by their bits. The part is also
 * displaced between offsets and given new poses, so a result kept from an earlier call would be
 * caught.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// A part's pose at an offset is the plain blend of its two poses, bit for bit, whatever stood
/// on its transform before and whichever poses it was given last.
/// </summary>
public sealed class ExplodePartPoseTests : IDisposable
{
    private static readonly TransformParams Plain = new() { Position = new Vector3(0.3f, -1.2f, 2f) };

    private static readonly TransformParams Travelled = Plain with { Position = new Vector3(1.7f, 0.4f, -3f) };

    private static readonly TransformParams Held = new()
    {
        Position = new Vector3(-0.25f, 0.5f, 1f),
        Rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f)),
        Scale = new Vector3(1.5f, 0.25f, 2f),
    };

    /// <summary>
    /// Only the z position and the rotation differ from Held, so some components have equal ends
    /// while others travel.
    /// </summary>
    private static readonly TransformParams Swung = Held with
    {
        Position = new Vector3(-0.25f, 0.5f, 2.5f),
        Rotation = Quaternion.Normalize(Quaternion.Concatenate(Held.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f))),
    };

    // The far way round: a rotation whose dot with the start is negative.
    private static readonly TransformParams Flipped = Held with { Rotation = -Quaternion.Normalize(new Quaternion(0.3f, 0.6f, 0.1f, 0.7f)) };

    /// <summary>
    /// Scale changes in x and z but not in y, with position and rotation equal at both ends.
    /// </summary>
    private static readonly TransformParams Shrunk = Held with { Scale = new Vector3(0.5f, 0.25f, 1f) };

    // A zero of either sign where the ends agree.
    private static readonly TransformParams Signed = new() { Position = new Vector3(-0f, 0f, -0f), Scale = new Vector3(-0f, 1f, 0f) };

    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Cases carry names rather than poses, and Pose turns each name back into its record.
    /// </summary>
    public static TheoryData<string, string> Pairs() => new()
    {
        { nameof(Plain), nameof(Travelled) },
        { nameof(Held), nameof(Held) },
        { nameof(Held), nameof(Swung) },
        { nameof(Held), nameof(Flipped) },
        { nameof(Held), nameof(Shrunk) },
        { nameof(Signed), nameof(Signed) },
        { nameof(Signed), nameof(Travelled) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_offset_gives_the_blend_whatever_stood_there_before(string fromName, string toName)
    {
        var (from, to) = (Pose(fromName), Pose(toName));
        var part = Part(from, to);
        // The list repeats 0.5 and 1 back to back, goes outside 0 to 1 to reach the clamp, and
        // follows NaN with 0.1 to show that the part recovers. The tail adds 199 even steps from
        // 0.005 to 0.995.
        float[] offsets = [0f, 0.25f, 0.5f, 0.5f, 1f, 1f, -0.5f, 1.5f, 0.999f, float.NaN, 0.1f, 1e-7f, .. Enumerable.Range(1, 199).Select(i => i / 200f)];
        var strays = new[] { Travelled, Held, Swung, Signed };
        for (var i = 0; i < offsets.Length; i++)
        {
            part.ApplyExplodeOffset(offsets[i]);
            AssertSame(Blend(from, to, offsets[i]), part.Transform, $"offset {offsets[i]}");

            // Something else moves the part; the next offset puts it back on its path.
            if (i % 3 == 2)
            {
                // The first displacement comes after index 2, and index 3 repeats the offset 0.5.
                // A part that skipped an unchanged offset would therefore stay displaced and fail.
                // As i grows by 3 and there are four strays, each of them gets its turn.
                var stray = strays[i % strays.Length];
                (part.Transform.LocalPosition, part.Transform.LocalRotation, part.Transform.LocalScale) = (stray.Position, stray.Rotation, stray.Scale);
            }
        }
    }

    [Fact]
    public void New_poses_take_over_from_the_next_offset()
    {
        var part = Part(Held, Held);
        part.ApplyExplodeOffset(0.5f);
        AssertSame(Blend(Held, Held, 0.5f), part.Transform, "first poses");

        // The offset stays at 0.5 throughout, so only the new pose can change the result. Anything
        // the part worked out from the equal Held poses no longer applies.
        part.FinalTransform = Swung;
        part.ApplyExplodeOffset(0.5f);
        AssertSame(Blend(Held, Swung, 0.5f), part.Transform, "new exploded pose");

        part.InitialTransform = Plain;
        part.FinalTransform = Travelled;
        part.ApplyExplodeOffset(0.5f);
        AssertSame(Blend(Plain, Travelled, 0.5f), part.Transform, "both new");

        // An equal pose in a new record is still followed.
        part.InitialTransform = Held with { };
        part.FinalTransform = Held with { };
        part.ApplyExplodeOffset(0.75f);
        AssertSame(Blend(Held, Held, 0.75f), part.Transform, "equal poses again");
    }

    /// <summary>
    /// A new pose needs an arm here as well as its field, or a pair that names it throws.
    /// </summary>
    private static TransformParams Pose(string name) => name switch
    {
        nameof(Plain) => Plain,
        nameof(Travelled) => Travelled,
        nameof(Held) => Held,
        nameof(Swung) => Swung,
        nameof(Flipped) => Flipped,
        nameof(Shrunk) => Shrunk,
        nameof(Signed) => Signed,
        _ => throw new ArgumentException(name),
    };

    private ExplodePart Part(TransformParams from, TransformParams to)
    {
        var part = _t.World.CreateObject("part").AddBehaviour<ExplodePart>();
        (part.InitialTransform, part.FinalTransform) = (from, to);
        return part;
    }

    /// <summary>Every part of the pose written from the plain formulas, onto a transform of its own.</summary>
    private Transform Blend(TransformParams from, TransformParams to, float offset)
    {
        // Math.Clamp returns NaN for NaN, so that offset gives NaN positions and scales even where
        // both ends agree.
        var t = Math.Clamp(offset, 0f, 1f);
        // The ends are returned as stored instead of through Slerp. For Flipped this matters:
        // Slerp takes the short way round and would finish on the negated quaternion, which is the
        // same rotation with different bits. Equal rotations also skip Slerp and its rounding.
        var turn = t <= 0f || from.Rotation == to.Rotation ? from.Rotation : t >= 1f ? to.Rotation : Quaternion.Slerp(from.Rotation, to.Rotation, t);
        var expected = _t.World.CreateObject("expected").Transform;
        // The formula runs even where the ends agree, because it can change the sign of a zero: -0
        // + ((-0 - -0) × t) is +0. A part that simply copied the start value would keep -0 and
        // fail the bit comparison.
        expected.LocalPosition = from.Position + ((to.Position - from.Position) * t);
        expected.LocalRotation = turn;
        expected.LocalScale = from.Scale + ((to.Scale - from.Scale) * t);
        // The expected values are read back from a Transform as well, so whatever storing does to
        // a value applies to both sides.
        return expected;
    }

    private static void AssertSame(Transform expected, Transform actual, string what)
    {
        Assert.True(Bits(expected.LocalPosition) == Bits(actual.LocalPosition), $"{what}: position {actual.LocalPosition}, expected {expected.LocalPosition}");
        Assert.True(Bits(expected.LocalRotation) == Bits(actual.LocalRotation), $"{what}: rotation {actual.LocalRotation}, expected {expected.LocalRotation}");
        Assert.True(Bits(expected.LocalScale) == Bits(actual.LocalScale), $"{what}: scale {actual.LocalScale}, expected {expected.LocalScale}");
    }

    /// <summary>
    /// Comparing bits tells -0 from +0, which == does not, and lets a NaN match the same NaN, which
    /// == never does.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// Here a quaternion and its negative count as different, although they describe the same
    /// rotation.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
