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

    private bool reportedNoPoses;
    private ExplodePosePair pair;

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

        if (!ReferenceEquals(from, pair.From) || !ReferenceEquals(to, pair.To))
        {
            pair = new ExplodePosePair(from, to);
        }

        // A not-a-number offset makes every value not a number, those the ends share too.
        var t = Math.Clamp(offset, 0f, 1f);
        var any = float.IsNaN(t);
        var local = Transform;

        // What the ends share is written only when something else moved it: most parts only travel.
        if (pair.Travels || any)
        {
            local.LocalPosition = pair.PositionAt(t);
        }
        else if (!Same(local.LocalPosition, pair.StillPosition))
        {
            local.LocalPosition = pair.StillPosition;
        }

        if (pair.Turns || any)
        {
            local.LocalRotation = pair.RotationAt(t);
        }
        else if (!Same(local.LocalRotation, pair.StillRotation))
        {
            local.LocalRotation = from.Rotation;
        }

        if (pair.Grows || any)
        {
            local.LocalScale = pair.ScaleAt(t);
        }
        else if (!Same(local.LocalScale, pair.StillScale))
        {
            local.LocalScale = pair.StillScale;
        }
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
}
