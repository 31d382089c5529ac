using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Reflection;
using Showroom.Platform.Routines;

namespace ZTools;

/// <summary>
/// Drives every <see cref="ExplodePart"/> below its object with one shared progress: each release
/// of <see cref="m_key"/> turns the direction and plays the explosion (or the assembly) from
/// wherever it stands, eased along a half cosine.
/// </summary>
public sealed class ExplodePartManager : Behaviour
{
    private const string Routine = nameof(PlayExplodeAnimation);

    /// <summary>π as a 32-bit float.</summary>
    private const float Pi = 3.14159274f;

    /// <summary>Seconds an explosion or an assembly takes.</summary>
    [SceneField]
    private float m_animationTime;

    /// <summary>The key whose release explodes or assembles the parts.</summary>
    [SceneField]
    private Key m_key;

    private float m_animationProgress;
    private AnimationDirection m_currentDirection;
    private ExplodePart[] m_explodeParts = [];

    /// <summary>Seconds for a full explosion; set in the scene, and by code that builds one.</summary>
    public float AnimationTime
    {
        get => m_animationTime;
        set => m_animationTime = value;
    }

    /// <summary>The key whose release turns the direction.</summary>
    public Key ToggleKey
    {
        get => m_key;
        set => m_key = value;
    }

    internal float Progress => m_animationProgress;

    internal AnimationDirection Direction => m_currentDirection;

    internal IReadOnlyList<ExplodePart> Parts => m_explodeParts;

    protected override void OnCreate()
    {
        m_animationProgress = 0f;
        m_currentDirection = AnimationDirection.Reverse;
        m_explodeParts = [.. Object.GetBehavioursInChildren<ExplodePart>(includeInactive: true)];
        if (m_explodeParts.Length == 0)
        {
            Log($"ExplodePartManager on '{Object.Name}': no ExplodePart on it or below it, so nothing moves");
        }

        if (m_key == Key.None)
        {
            Log($"ExplodePartManager on '{Object.Name}': no key (m_key) set, so it never plays");
        }

        if (m_animationTime <= 0f)
        {
            Log($"ExplodePartManager on '{Object.Name}': animation time (m_animationTime) is {m_animationTime} s, not above 0, so the parts jump to the end pose");
        }
    }

    protected override void OnFrame()
    {
        if (!World.Input.KeyReleased(m_key))
        {
            return;
        }

        m_currentDirection = m_currentDirection == AnimationDirection.Forward ? AnimationDirection.Reverse : AnimationDirection.Forward;
        StopRoutine(Routine);
        StartRoutine(Routine);
    }

    private void ApplyExplodeOffset(float offset)
    {
        foreach (var part in m_explodeParts)
        {
            part.ApplyExplodeOffset(offset);
        }
    }

    private static float EaseInOutSine(float value) => -0.5f * (MathF.Cos(Pi * value) - 1f);

    private void ApplyCurrentPose() => ApplyExplodeOffset(EaseInOutSine(m_animationProgress / m_animationTime));

    private IEnumerator PlayExplodeAnimation()
    {
        if (m_animationTime <= 0f)
        {
            // No time to travel: straight to the end pose, without dividing by the time.
            m_animationProgress = 0f;
            ApplyExplodeOffset(m_currentDirection == AnimationDirection.Forward ? 1f : 0f);
            yield break;
        }

        ApplyCurrentPose();
        yield return Wait.NextFrame;
        while (true)
        {
            m_animationProgress += m_currentDirection == AnimationDirection.Forward ? World.Time.Delta : -World.Time.Delta;
            if (m_animationProgress > 0f && m_animationProgress < m_animationTime)
            {
                ApplyCurrentPose();
                yield return Wait.NextFrame;
                continue;
            }

            m_animationProgress = Math.Clamp(m_animationProgress, 0f, m_animationTime);
            ApplyCurrentPose();
            yield break;
        }
    }
}
