using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using ZTools;

namespace Showroom.SceneTool;

/// <summary>
/// Works out an exploded pose for each part of a model, so the exploded view reads as an exploded
/// drawing: each part moves out from the model's centre (wheels sideways, doors out and swung
/// open, bonnet and boot lid up and tilted, seats up, the body staying), and writes both poses on
/// the part's <see cref="ExplodePart"/>. An authoring step, run while a scene is prepared.
/// </summary>
public static class ExplodedLayout
{
    /// <summary>How a part moves, chosen from its name.</summary>
    public enum Kind
    {
        Core,
        Wheel,
        Brake,
        Door,
        Lid,
        Seat,
        Other,
    }

    private const float SwingDegrees = 35f;
    private const float LidTiltDegrees = 25f;

    /// <summary>
    /// Gives every part below <paramref name="holder"/> its two poses: the assembled one as it stands,
    /// the exploded one worked out here. Parts are the holder's children; a core part's children
    /// (doors hung on a body) are parts too. <paramref name="meshBounds"/> gives a renderer's
    /// mesh bounds in its own space, or null when it has none. Returns the parts, in order.
    /// </summary>
    public static List<ExplodePart> Apply(SceneObject holder, Func<MeshRenderer, Bounds?> meshBounds)
    {
        var toHolder = Invert(holder.Transform.LocalToWorld);
        var parts = Parts(holder).Select(p => (p.Object, Box: BoundsInHolder(p.Object, p.HangsParts, toHolder, meshBounds))).ToList();
        var whole = parts.Aggregate(Bounds.Empty, (b, p) => b.Include(p.Box));
        if (whole.IsEmpty)
        {
            throw new ArgumentException($"'{holder.Name}' has no part with a mesh to lay out");
        }

        var axes = Axes.Of(whole);
        var result = new List<ExplodePart>();
        foreach (var (obj, box) in parts)
        {
            var t = obj.Transform;
            var initial = new TransformParams { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
            var pivot = Vector3.Transform(Vector3.Zero, t.LocalToWorld * toHolder);
            var (move, turn) = box.IsEmpty ? (Vector3.Zero, Quaternion.Identity) : Offset(KindOf(obj.Name), box.Centre, pivot, whole, axes);
            var parentToHolder = t.Parent!.LocalToWorld * toHolder;
            var toParent = Invert(parentToHolder);
            var final = initial with
            {
                Position = t.LocalPosition + Vector3.TransformNormal(move, toParent),
                Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.LocalRotation, InParent(turn, toParent))),
            };
            var part = obj.GetBehaviour<ExplodePart>() ?? obj.AddBehaviour<ExplodePart>();
            part.InitialTransform = initial;
            part.FinalTransform = final;
            result.Add(part);
        }

        return result;
    }

    public static Kind KindOf(string name)
    {
        var n = name.ToLowerInvariant();
        bool Has(params string[] words) => words.Any(n.Contains);
        return Has("wheel", "tyre", "tire", "rim") ? Kind.Wheel
            : Has("brake", "caliper", "disc", "suspension", "strut", "hub") ? Kind.Brake
            : Has("door") ? Kind.Door
            : Has("bonnet", "hood", "boot", "trunk", "tailgate", "lid") ? Kind.Lid
            : Has("seat") ? Kind.Seat
            : Has("body", "shell", "chassis", "frame") ? Kind.Core
            : Kind.Other;
    }

    private static IEnumerable<(SceneObject Object, bool HangsParts)> Parts(SceneObject holder)
    {
        foreach (var child in holder.Transform.Children.Select(c => c.Owner))
        {
            var core = KindOf(child.Name) == Kind.Core;
            yield return (child, core);
            if (core)
            {
                foreach (var hung in child.Transform.Children)
                {
                    yield return (hung.Owner, false);
                }
            }
        }
    }

    /// <summary>The box round a part's meshes in the holder's space; parts hung on it are left out, as they move on their own.</summary>
    private static Bounds BoundsInHolder(SceneObject part, bool hangsParts, Matrix4x4 toHolder, Func<MeshRenderer, Bounds?> meshBounds)
    {
        var box = Bounds.Empty;
        var stack = new Stack<SceneObject>([part]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var r in o.GetBehaviours<MeshRenderer>())
            {
                if (meshBounds(r) is { } b)
                {
                    box = box.Include(b.Transformed(o.Transform.LocalToWorld * toHolder));
                }
            }

            if (o == part && hangsParts)
            {
                continue;
            }

            foreach (var c in o.Transform.Children)
            {
                stack.Push(c.Owner);
            }
        }

        return box;
    }

    /// <summary>The move (in the holder's space) and the turn about the part's pivot for one part.</summary>
    private static (Vector3 Move, Quaternion Turn) Offset(Kind kind, Vector3 centre, Vector3 pivot, Bounds whole, Axes axes)
    {
        var size = whole.Size;
        var width = Vector3.Dot(size, axes.Side);
        var length = Vector3.Dot(size, axes.Length);
        var height = Vector3.Dot(size, axes.Up);
        var d = centre - whole.Centre;
        var side = Vector3.Dot(d, axes.Side) >= 0f ? axes.Side : -axes.Side;
        var along = Vector3.Dot(d, axes.Length) >= 0f ? axes.Length : -axes.Length;
        switch (kind)
        {
            case Kind.Core:
                return (Vector3.Zero, Quaternion.Identity);
            case Kind.Wheel:
                return (side * (0.5f * width), Quaternion.Identity);
            case Kind.Brake:
                return (side * (0.3f * width), Quaternion.Identity);
            case Kind.Door:
                // Swung about the up axis through its hinge, the free edge outward.
                return (side * (0.45f * width), Swing(axes.Up, SwingDegrees, centre - pivot, side));
            case Kind.Lid:
                // Lifted and tilted about the side axis through its hinge, the free edge up.
                return ((axes.Up * (0.45f * height)) + (along * (0.1f * length)), Swing(axes.Side, LidTiltDegrees, centre - pivot, axes.Up));
            case Kind.Seat:
                return (axes.Up * (1.3f * height), Quaternion.Identity);
            default:
                // Out from the centre over the ground; a part right under or over the centre (a
                // battery, a roof panel) moves straight down or up instead.
                var rise = Vector3.Dot(d, axes.Up);
                var flat = d - (axes.Up * rise);
                var outward = flat.Length() < 0.05f * length ? axes.Up * (MathF.CopySign(0.5f, rise) * height) : Vector3.Normalize(flat) * (0.25f * length);
                var lift = flat.Length() >= 0.05f * length && rise > 0f ? axes.Up * (0.3f * height) : Vector3.Zero;
                return (outward + lift, Quaternion.Identity);
        }
    }

    /// <summary>A turn by the angle about the axis, in the direction that carries <paramref name="arm"/> towards <paramref name="towards"/>.</summary>
    private static Quaternion Swing(Vector3 axis, float degrees, Vector3 arm, Vector3 towards)
    {
        var plus = Quaternion.CreateFromAxisAngle(axis, degrees * Showroom.Platform.Mathematics.Euler.DegToRad);
        var minus = Quaternion.Inverse(plus);
        return Vector3.Dot(Vector3.Transform(arm, plus), towards) >= Vector3.Dot(Vector3.Transform(arm, minus), towards) ? plus : minus;
    }

    /// <summary>A turn given in the holder's space, as the same turn in a parent's space.</summary>
    private static Quaternion InParent(Quaternion turn, Matrix4x4 holderToParent)
    {
        if (turn == Quaternion.Identity)
        {
            return turn;
        }

        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.TransformNormal(axis, holderToParent)), angle);
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The model's up axis (world up) and its length and side axes: the longer and shorter level extents.</summary>
    private readonly record struct Axes(Vector3 Up, Vector3 Length, Vector3 Side)
    {
        public static Axes Of(Bounds whole) =>
            whole.Size.X >= whole.Size.Z ? new Axes(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ) : new Axes(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
    }
}
