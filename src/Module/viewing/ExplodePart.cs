using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace ZTools;

/// <summary>A movable part of an exploded view, with its assembled and exploded poses as scene data.</summary>
public sealed class ExplodePart : Behaviour
{
    [SceneField]
    private TransformParams? m_finalTransform;

    [SceneField]
    private TransformParams? m_initialTransform;

    private bool reportedNoPoses;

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

        var t = Math.Clamp(offset, 0f, 1f);
        var local = Transform;
        // Written as start + difference × t, so equal poses give the start exactly.
        local.LocalPosition = from.Position + ((to.Position - from.Position) * t);
        local.LocalRotation = Turn(from.Rotation, to.Rotation, t);
        local.LocalScale = from.Scale + ((to.Scale - from.Scale) * t);
    }

    /// <summary>Spherical interpolation that gives either end exactly, and an unchanging rotation for equal ones.</summary>
    private static Quaternion Turn(Quaternion from, Quaternion to, float t) =>
        t <= 0f || from == to ? from : t >= 1f ? to : Quaternion.Slerp(from, to, t);
}
