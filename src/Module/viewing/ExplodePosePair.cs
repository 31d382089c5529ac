using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZTools;

/// <summary>
/// What a part's two poses give at every offset: each value as start + difference × offset (so
/// ends that agree give the start exactly), the turn between the rotations, and which values the
/// ends share. Worked out once per pair; a pose never changes once made.
/// </summary>
internal readonly struct ExplodePosePair
{
    // Ends closer than this are blended straight, as the library's spherical blend does.
    private const float SlerpEpsilon = 1e-6f;

    private readonly Vector3 _travel;
    private readonly Vector3 _growth;
    private readonly bool _flips;
    private readonly bool _straight;
    private readonly float _angle;
    private readonly float _inverseSine;

    public ExplodePosePair(TransformParams from, TransformParams to)
    {
        (From, To) = (from, to);
        _travel = to.Position - from.Position;
        _growth = to.Scale - from.Scale;
        Travels = _travel != Vector3.Zero;
        Turns = from.Rotation != to.Rotation;
        Grows = _growth != Vector3.Zero;
        StillRotation = Quaternion.Normalize(from.Rotation);

        // The angle between the ends and its sine, which a spherical blend would work out every frame.
        var (a, b) = (from.Rotation, to.Rotation);
        var cosine = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        _flips = cosine < 0f;
        cosine = MathF.Abs(cosine);
        _straight = cosine > 1f - SlerpEpsilon;
        _angle = _straight ? 0f : MathF.Acos(cosine);
        _inverseSine = _straight ? 0f : 1f / MathF.Sin(_angle);
        StillPosition = PositionAt(0f);
        StillScale = ScaleAt(0f);
    }

    public TransformParams? From { get; }

    public TransformParams? To { get; }

    public bool Travels { get; }

    public bool Turns { get; }

    public bool Grows { get; }

    /// <summary>The values of ends that share them: the position and scale any offset gives, the rotation as a transform stores it (normalised).</summary>
    public Vector3 StillPosition { get; }

    public Quaternion StillRotation { get; }

    public Vector3 StillScale { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 PositionAt(float t) => From!.Position + (_travel * t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ScaleAt(float t) => From!.Scale + (_growth * t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion RotationAt(float t) => t <= 0f || !Turns ? From!.Rotation : t >= 1f ? To!.Rotation : Blend(From!.Rotation, To!.Rotation, t);

    /// <summary>
    /// The spherical blend between distinct ends, the same as <see cref="Quaternion.Slerp"/> to the
    /// bit, but from the angle worked out with the poses (its arc cosine and a sine fewer a frame).
    /// </summary>
    private Quaternion Blend(Quaternion from, Quaternion to, float t)
    {
        var (s1, s2) = _straight ? (1f - t, t) : (MathF.Sin((1f - t) * _angle) * _inverseSine, MathF.Sin(t * _angle) * _inverseSine);
        s2 = _flips ? -s2 : s2;
        return new Quaternion((s1 * from.X) + (s2 * to.X), (s1 * from.Y) + (s2 * to.Y), (s1 * from.Z) + (s2 * to.Z), (s1 * from.W) + (s2 * to.W));
    }
}
