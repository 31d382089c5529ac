using System.Numerics;

namespace ZTools;

/// <summary>
/// The way from one pose of an exploded part to the other, with what every offset shares worked
/// out once: the differences, and the angle of the turn and its sine.
/// </summary>
internal sealed class ExplodePath
{
    // Ends closer than this are blended straight, as the library's spherical blend does.
    private const float StraightBelow = 1e-6f;

    private readonly Vector3 travel;
    private readonly Vector3 growth;
    private readonly bool turns;
    private readonly Quaternion heldRotation;
    private readonly float angle;
    private readonly float inverseSine;
    private readonly bool straight;
    private readonly bool farWay;

    public ExplodePath(TransformParams from, TransformParams to)
    {
        (From, To) = (from, to);
        travel = to.Position - from.Position;
        growth = to.Scale - from.Scale;
        turns = from.Rotation != to.Rotation;
        heldRotation = Quaternion.Normalize(from.Rotation);

        var (a, b) = (from.Rotation, to.Rotation);
        var cosine = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        farWay = cosine < 0f;
        cosine = MathF.Abs(cosine);
        straight = cosine > 1f - StraightBelow;
        angle = straight ? 0f : MathF.Acos(cosine);
        inverseSine = straight ? 0f : 1f / MathF.Sin(angle);
    }

    public TransformParams From { get; }

    public TransformParams To { get; }

    public Vector3 PositionAt(float t) => From.Position + (travel * t);

    public Vector3 ScaleAt(float t) => From.Scale + (growth * t);

    /// <summary>
    /// The rotation at <paramref name="t"/> (0 to 1, exact at both ends) and the same normalised,
    /// as a transform stores it.
    /// </summary>
    public (Quaternion Rotation, Quaternion Stored) RotationAt(float t)
    {
        if (!turns || t <= 0f)
        {
            return (From.Rotation, heldRotation);
        }

        var rotation = t >= 1f ? To.Rotation : Turn(t);
        return (rotation, Quaternion.Normalize(rotation));
    }

    // Quaternion.Slerp to the bit, with its angle and sine taken from the pair.
    private Quaternion Turn(float t)
    {
        var (s1, s2) = straight ? (1f - t, t) : (MathF.Sin((1f - t) * angle) * inverseSine, MathF.Sin(t * angle) * inverseSine);
        if (farWay)
        {
            s2 = -s2;
        }

        var (a, b) = (From.Rotation, To.Rotation);
        return new Quaternion((s1 * a.X) + (s2 * b.X), (s1 * a.Y) + (s2 * b.Y), (s1 * a.Z) + (s2 * b.Z), (s1 * a.W) + (s2 * b.W));
    }
}
