using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>Where a view must stand to show a whole model, whatever its scale, offset or turn.</summary>
public static class ModelFraming
{
    /// <summary>The world box around every mesh drawn at or below <paramref name="root"/> (those that have arrived).</summary>
    public static Bounds WorldBounds(SceneObject root)
    {
        var bounds = Bounds.Empty;
        foreach (var r in root.GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh != null)
            {
                bounds = bounds.Include(r.LocalBounds.Transformed(r.Transform.LocalToWorld));
            }
        }

        return bounds;
    }

    /// <summary>
    /// Distance from the box's centre at which the sphere around it fits the narrower of the view's
    /// angles, with <paramref name="margin"/> to spare, from any direction.
    /// </summary>
    public static float Distance(Bounds bounds, float verticalFieldOfView, float aspect, float margin = 1.08f)
    {
        var radius = Radius(bounds);
        var halfVertical = verticalFieldOfView * 0.5f * MathF.PI / 180f;
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);
        return radius * margin / MathF.Sin(MathF.Min(halfVertical, halfHorizontal));
    }

    /// <summary>Half the box's diagonal; 1 for an empty or flat-to-a-point box, so there is still a view.</summary>
    public static float Radius(Bounds bounds)
    {
        var r = bounds.Size.Length() * 0.5f;
        return r > 1e-6f && float.IsFinite(r) ? r : 1f;
    }

    /// <summary>Centre of the box, or the origin when it is empty.</summary>
    public static Vector3 Centre(Bounds bounds) => bounds.IsEmpty ? Vector3.Zero : bounds.Centre;
}
