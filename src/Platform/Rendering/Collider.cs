using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;

namespace Showroom.Platform.Rendering;

public enum ColliderKind
{
    Box,
    Sphere,

    /// <summary>The triangles of the mesh its object's mesh renderer draws.</summary>
    Mesh,
}

/// <summary>
/// A volume the pointer can hit, in its object's local space: a box, a sphere, or the triangles
/// of the mesh drawn on the same object. A pick takes the nearest solid hit; see-through hits
/// (a collider marked so, or a mesh's blended triangles: glass) count only where nothing solid
/// lies along the ray, so a click on a window reaches the cabin behind it.
/// </summary>
public sealed class Collider : Behaviour
{
    /// <summary>Box, sphere, or mesh (the triangles of the mesh drawn on the same object).</summary>
    public ColliderKind kind = ColliderKind.Box;
    /// <summary>Centre of the box or sphere in the object's own space.</summary>
    public Vector3 center;

    /// <summary>Box size in local units.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Sphere radius in local units.</summary>
    public float radius = 0.5f;

    /// <summary>A box takes the bounds of the mesh drawn on its object instead of center and size (nothing is hit until the mesh arrives).</summary>
    public bool fitToMesh;

    /// <summary>Lets picks pass to whatever solid lies behind; hit only when there is nothing.</summary>
    public bool seeThrough;

    private MeshRenderer? _renderer;

    protected internal override void OnEnable()
    {
        World.Drawables.Colliders.Add(this);

        // Whatever its kind now: code that adds a collider often sets the kind just after.
        World.Pointer.WantTree(this);
    }

    protected internal override void OnDisable() => World.Drawables.Colliders.Remove(this);

    /// <summary>
    /// For a mesh collider: once its mesh has arrived, starts the build of its triangle tree in the
    /// background. False while a mesh collider still waits for its mesh; true when nothing is left to do.
    /// </summary>
    internal bool PrepareTree()
    {
        if (kind != ColliderKind.Mesh)
        {
            return true;
        }

        if (Renderer() is not { Mesh: { } mesh, Asset: { } asset })
        {
            return false;
        }

        MeshBvh.Prepare(mesh, asset.Materials);
        return true;
    }

    /// <summary>Distance along the ray to the first hit, solid or see-through, or null.</summary>
    public float? Raycast(Ray ray) => Cast(ray)?.Distance;

    /// <summary>The hit that counts for a pick along the ray: the nearest solid one, else the nearest see-through one.</summary>
    public PickHit? Cast(Ray ray)
    {
        ModelMesh? mesh = null;
        ModelAsset? asset = null;
        if (kind == ColliderKind.Mesh || (kind == ColliderKind.Box && fitToMesh))
        {
            if (Renderer() is not { Mesh: { Bounds.IsEmpty: false } m, Asset: { } a } r)
            {
                return null;
            }

            // A bent mesh is hit where it is drawn now.
            (mesh, asset) = (r.Pose?.Deformed() ?? m, a);
        }

        var (min, max) = mesh != null ? (mesh.Bounds.Min, mesh.Bounds.Max) : (center - (size * 0.5f), center + (size * 0.5f));
        var toWorld = Transform.LocalToWorld;
        var mayHit = kind == ColliderKind.Sphere
            ? MayHit(ray, toWorld, center, radius)
            : MayHit(ray, toWorld, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);

        // Work in local space so scale and rotation come for free.
        if (!mayHit || !Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return null;
        }

        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var glass = seeThrough;
        float? t;
        switch (kind)
        {
            case ColliderKind.Box:
                t = HitBox(o, d, min, max);
                break;
            case ColliderKind.Sphere:
                t = HitSphere(o, d);
                break;
            default:
                (t, var glassOnly) = HitMesh(mesh!, asset!, o, d);
                glass |= glassOnly;
                break;
        }

        if (t == null)
        {
            return null;
        }

        var worldHit = Vector3.Transform(o + (d * t.Value), toWorld);
        return new PickHit(this, Vector3.Distance(ray.Origin, worldHit), glass);
    }

    /// <summary>The mesh renderer on this object, looked up again only when the one kept is gone.</summary>
    private MeshRenderer? Renderer()
    {
        if (_renderer == null || _renderer.Stage == LifeStage.Destroyed)
        {
            _renderer = Object.GetBehaviour<MeshRenderer>();
        }

        return _renderer;
    }

    /// <summary>
    /// Whether the ray comes near the world sphere around a local one: most colliders are far
    /// from a pick ray, and this spares them the inverse placement.
    /// </summary>
    private static bool MayHit(Ray ray, in Matrix4x4 m, Vector3 localCentre, float localRadius)
    {
        // The linear part's Frobenius norm bounds how much it stretches any length.
        var stretch = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13) + (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23) + (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33));
        var r = MathF.Abs(localRadius) * stretch * 1.001f;
        var oc = Vector3.Transform(localCentre, m) - ray.Origin;
        var dd = ray.Direction.LengthSquared();
        var along = dd > 0f ? MathF.Max(0f, Vector3.Dot(oc, ray.Direction) / dd) : 0f;
        return (oc - (ray.Direction * along)).LengthSquared() <= r * r;
    }

    private static (float? T, bool SeeThrough) HitMesh(ModelMesh mesh, ModelAsset asset, Vector3 o, Vector3 d)
    {
        var (solid, seeThroughHit) = MeshBvh.For(mesh, asset.Materials).Raycast(o, d);
        return solid < float.PositiveInfinity ? (solid, false)
            : seeThroughHit < float.PositiveInfinity ? (seeThroughHit, true)
            : (null, false);
    }

    private static float? HitBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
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

/// <summary>Where a pick ray meets a collider: distance from the ray's origin in world units, and whether it lets picks pass.</summary>
public readonly record struct PickHit(Collider Collider, float Distance, bool SeeThrough);
