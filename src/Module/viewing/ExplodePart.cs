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

    // A pose never changes once made (new poses are new records), so the way between a pair is worked out once.
    private ExplodePath? path;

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

        if (path is null || !ReferenceEquals(path.From, from) || !ReferenceEquals(path.To, to))
        {
            path = new ExplodePath(from, to);
        }

        // Start plus difference × t, so ends that agree give the start exactly; the turn's ends are exact.
        var t = Math.Clamp(offset, 0f, 1f);
        var position = path.PositionAt(t);
        var (rotation, stored) = path.RotationAt(t);
        var scale = path.ScaleAt(t);

        // A write marks the transform and its children for a new world placement, so one that
        // would store the very value there (most parts only travel) is left out.
        var local = Transform;
        if (!Same(local.LocalPosition, position))
        {
            local.LocalPosition = position;
        }

        if (!Same(local.LocalRotation, stored))
        {
            local.LocalRotation = rotation;
        }

        if (!Same(local.LocalScale, scale))
        {
            local.LocalScale = scale;
        }
    }

    // Bit for bit, so a write is left out only when it would store the very same value.
    private static bool Same(Vector3 a, Vector3 b) => Same(new Vector4(a, 0f), new Vector4(b, 0f));

    private static bool Same(Quaternion a, Quaternion b) => Same(new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W));

    private static bool Same(Vector4 a, Vector4 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
