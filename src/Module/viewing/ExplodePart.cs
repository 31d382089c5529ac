using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace ZTools;

/// <summary>A movable part of an exploded view, with its assembled and exploded poses as scene data.</summary>
public sealed class ExplodePart : Behaviour
{
    /// <summary>The part's exploded pose, local to its parent.</summary>
    [SceneField]
    private TransformParams? m_finalTransform;

    /// <summary>The part's assembled pose, local to its parent.</summary>
    [SceneField]
    private TransformParams? m_initialTransform;

    // Ends closer than this are blended straight, as the library's spherical blend does.
    private const float SlerpEpsilon = 1e-6f;

    private bool reportedNoPoses;

    // Worked out once per pair of poses (a pose never changes once made, so new poses are new
    // records): the differences, and for what the two ends share the value the transform
    // holds, so a frame compares it instead of writing it again.
    private TransformParams? plannedFrom;
    private TransformParams? plannedTo;
    private Vector3 travel;
    private Vector3 growth;
    private bool travels;
    private bool turns;
    private bool grows;
    private Vector3 heldPosition;
    private Quaternion heldRotation;
    private Vector3 heldScale;
    private bool turnFlips;
    private bool turnIsShort;
    private float turnAngle;
    private float turnInverseSine;

    /// <summary>The exploded pose.</summary>
    public TransformParams? FinalTransform
    {
        get => m_finalTransform;
        set => m_finalTransform = value;
    }

    /// <summary>The assembled pose.</summary>
    public TransformParams? InitialTransform
    {
        get => m_initialTransform;
        set => m_initialTransform = value;
    }

    /// <summary>Puts the part at a fraction of the way from the assembled to the exploded pose.</summary>
    public void ApplyExplodeOffset(float offset)
    {
        if (m_initialTransform is not { } from || m_finalTransform is not { } to)
        {
            if (!reportedNoPoses)
            {
                reportedNoPoses = true;
                Log($"ExplodePart on '{Object.Name}': no assembled or exploded pose (m_initialTransform, m_finalTransform), so it stays where it is");
            }

            return;
        }

        if (!ReferenceEquals(from, plannedFrom) || !ReferenceEquals(to, plannedTo))
        {
            Plan(from, to);
        }

        var t = Math.Clamp(offset, 0f, 1f);
        var local = Transform;
        // A not-a-number offset spoils even what the ends share, as it always has.
        var spoilt = float.IsNaN(t);
        // Written as start + difference × t, so equal poses give the start exactly. What the two
        // ends share is written only when something else moved it: most parts only travel.
        if (travels || spoilt)
        {
            local.LocalPosition = from.Position + (travel * t);
        }
        else if (!Same(local.LocalPosition, heldPosition))
        {
            local.LocalPosition = heldPosition;
        }

        if (turns || spoilt)
        {
            local.LocalRotation = t <= 0f || !turns ? from.Rotation : t >= 1f ? to.Rotation : Turn(from.Rotation, to.Rotation, t);
        }
        else if (!Same(local.LocalRotation, heldRotation))
        {
            local.LocalRotation = from.Rotation;
        }

        if (grows || spoilt)
        {
            local.LocalScale = from.Scale + (growth * t);
        }
        else if (!Same(local.LocalScale, heldScale))
        {
            local.LocalScale = heldScale;
        }
    }

    private void Plan(TransformParams from, TransformParams to)
    {
        (plannedFrom, plannedTo) = (from, to);
        travel = to.Position - from.Position;
        growth = to.Scale - from.Scale;
        travels = travel != Vector3.Zero;
        turns = from.Rotation != to.Rotation;
        grows = growth != Vector3.Zero;
        // The values every offset gives when the ends agree (a zero difference times any offset is
        // that zero), and the rotation as the transform stores it once normalised.
        heldPosition = from.Position + (travel * 0f);
        heldRotation = Quaternion.Normalize(from.Rotation);
        heldScale = from.Scale + (growth * 0f);

        // The angle between the ends and its sine, which a spherical blend would work out every frame.
        var (a, b) = (from.Rotation, to.Rotation);
        var cosine = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        turnFlips = cosine < 0f;
        cosine = MathF.Abs(cosine);
        turnIsShort = cosine > 1f - SlerpEpsilon;
        turnAngle = turnIsShort ? 0f : MathF.Acos(cosine);
        turnInverseSine = turnIsShort ? 0f : 1f / MathF.Sin(turnAngle);
    }

    // Bit for bit, so a write is skipped only when it would store the very same value.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// Spherical interpolation part way between distinct ends, the same as
    /// <see cref="Quaternion.Slerp"/> to the bit, from the angle worked out with the poses.
    /// </summary>
    private Quaternion Turn(Quaternion from, Quaternion to, float t)
    {
        float s1, s2;
        if (turnIsShort)
        {
            // Ends this close are blended straight.
            (s1, s2) = (1f - t, t);
        }
        else
        {
            s1 = MathF.Sin((1f - t) * turnAngle) * turnInverseSine;
            s2 = MathF.Sin(t * turnAngle) * turnInverseSine;
        }

        if (turnFlips)
        {
            s2 = -s2;
        }

        return new Quaternion((s1 * from.X) + (s2 * to.X), (s1 * from.Y) + (s2 * to.Y), (s1 * from.Z) + (s2 * to.Z), (s1 * from.W) + (s2 * to.W));
    }
}
