using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>
/// Values of one animation channel at a time: held at the first key before it and at the last
/// key after it; linear, step or cubic spline in between. Rotations are slerped the short way
/// and come out normalised.
/// </summary>
public static class ClipSampler
{
    /// <summary>Floats one key's value takes for that property (3, or 4 for a rotation; for weights, one a target).</summary>
    public static int Width(AnimationChannel channel) => channel.Path switch
    {
        AnimationPath.Rotation => 4,
        AnimationPath.Weights => channel.Times.Length == 0 ? 0 : channel.Values.Length / (channel.Times.Length * KeyParts(channel)),
        _ => 3,
    };

    private static int KeyParts(AnimationChannel channel) => channel.Interpolation == Interpolation.CubicSpline ? 3 : 1;

    /// <summary>Whether the channel has keys and as many values as its interpolation needs.</summary>
    public static bool IsWellFormed(AnimationChannel channel)
    {
        var keys = channel.Times.Length;
        var width = Width(channel);
        return keys > 0 && width > 0 && channel.Values.Length >= keys * width * KeyParts(channel);
    }

    /// <summary>Morph target weights at a time, one a target, into <paramref name="result"/> (as long as the channel is wide).</summary>
    public static void SampleWeights(AnimationChannel channel, float time, Span<float> result) => Sample(channel, time, result);

    public static Vector3 SampleVector(AnimationChannel channel, float time)
    {
        Span<float> v = stackalloc float[3];
        Sample(channel, time, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Quaternion SampleRotation(AnimationChannel channel, float time)
    {
        var times = channel.Times;
        var (k, s) = Locate(times, time);
        if (channel.Interpolation == Interpolation.Linear && s > 0f)
        {
            return Quaternion.Normalize(Quaternion.Slerp(Rotation(channel.Values, k), Rotation(channel.Values, k + 1), s));
        }

        Span<float> v = stackalloc float[4];
        Sample(channel, time, v);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static Quaternion Rotation(float[] values, int key) =>
        new(values[key * 4], values[(key * 4) + 1], values[(key * 4) + 2], values[(key * 4) + 3]);

    /// <summary>Componentwise sample into <paramref name="result"/> (cubic spline and step; linear for vectors).</summary>
    private static void Sample(AnimationChannel channel, float time, Span<float> result)
    {
        var n = result.Length;
        var times = channel.Times;
        var values = channel.Values;
        var (k, s) = Locate(times, time);
        if (channel.Interpolation == Interpolation.CubicSpline)
        {
            // Keys hold in-tangent, value, out-tangent; tangents are per second, so scale by the interval.
            if (s <= 0f)
            {
                values.AsSpan((k * 3 * n) + n, n).CopyTo(result);
                return;
            }

            var dt = times[k + 1] - times[k];
            var s2 = s * s;
            var s3 = s2 * s;
            var h00 = (2f * s3) - (3f * s2) + 1f;
            var h10 = s3 - (2f * s2) + s;
            var h01 = (-2f * s3) + (3f * s2);
            var h11 = s3 - s2;
            var p0 = (k * 3 * n) + n;
            var m0 = (k * 3 * n) + (2 * n);
            var p1 = ((k + 1) * 3 * n) + n;
            var m1 = (k + 1) * 3 * n;
            for (var i = 0; i < n; i++)
            {
                result[i] = (h00 * values[p0 + i]) + (h10 * dt * values[m0 + i]) + (h01 * values[p1 + i]) + (h11 * dt * values[m1 + i]);
            }

            return;
        }

        if (channel.Interpolation == Interpolation.Step || s <= 0f)
        {
            values.AsSpan(k * n, n).CopyTo(result);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var a = values[(k * n) + i];
            result[i] = a + ((values[((k + 1) * n) + i] - a) * s);
        }
    }

    /// <summary>The key at or before the time and how far (0 to 1) it is towards the next; 0 when held.</summary>
    private static (int Key, float Fraction) Locate(float[] times, float time)
    {
        if (time <= times[0])
        {
            return (0, 0f);
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return (last, 0f);
        }

        var i = Array.BinarySearch(times, time);
        if (i >= 0)
        {
            return (i, 0f);
        }

        var k = ~i - 1;
        var span = times[k + 1] - times[k];
        return (k, span > 0f ? (time - times[k]) / span : 0f);
    }
}
