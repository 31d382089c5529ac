using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Rendering;

public enum ColliderKind
{
    Box,
    Sphere,
}

/// <summary>A volume the pointer can hit, in its object's local space (a box or a sphere).</summary>
public sealed class Collider : Behaviour
{
    public ColliderKind kind = ColliderKind.Box;
    public Vector3 center;

    /// <summary>Box size in local units.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Sphere radius in local units.</summary>
    public float radius = 0.5f;

    protected internal override void OnEnable() => World.Drawables.Colliders.Add(this);

    protected internal override void OnDisable() => World.Drawables.Colliders.Remove(this);

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public float? Raycast(Ray ray)
    {
        // Work in local space so scale and rotation come for free.
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal))
        {
            return null;
        }

        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float? t = kind == ColliderKind.Box ? HitBox(o, d) : HitSphere(o, d);
        if (t == null)
        {
            return null;
        }

        var worldHit = Vector3.Transform(o + (d * t.Value), Transform.LocalToWorld);
        return Vector3.Distance(ray.Origin, worldHit);
    }

    private float? HitBox(Vector3 o, Vector3 d)
    {
        var min = center - (size * 0.5f);
        var max = center + (size * 0.5f);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < min[i] || oi > max[i])
                {
                    return null;
                }

                continue;
            }

            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }

        if (tMax < MathF.Max(0f, tMin))
        {
            return null;
        }

        return tMin >= 0f ? tMin : 0f;
    }

    private float? HitSphere(Vector3 o, Vector3 d)
    {
        var oc = o - center;
        var a = Vector3.Dot(d, d);
        var b = 2f * Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        var disc = (b * b) - (4f * a * c);
        if (disc < 0f)
        {
            return null;
        }

        var sq = MathF.Sqrt(disc);
        var t = (-b - sq) / (2f * a);
        if (t < 0f)
        {
            t = (-b + sq) / (2f * a);
        }

        return t >= 0f ? t : null;
    }
}
