/*
 * Clones in two passes that share one map from each template object, transform and behaviour to
 * its copy. CopyTree builds the whole new subtree and fills the map; Clone then copies the scene
 * fields through Remap, which needs the map complete because a field may point at a part copied
 * later. Behaviours are attached without being refreshed, so no hook runs until Clone refreshes
 * the finished subtree.
 */
using System.Collections;
using Showroom.Platform.Reflection;
using Showroom.Platform.Scenes;

namespace Showroom.Platform.Engine;

/// <summary>
/// Copies an object subtree: names, tags, active flags, local placement and every scene field.
/// References into the template's subtree point at the matching copies; references outside it
/// stay as they are. Arrays and lists are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(World world, SceneObject template, SceneObject? parent)
    {
        // Keys match by identity, so a field value that merely equals a template part is not
        // swapped for a copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour From, Behaviour To)>();
        var copy = CopyTree(world, template, parent, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var f in TypeBinder.For(from.GetType()).SceneFields)
            {
                f.SetValue(to, Remap(f.GetValue(from), f.FieldType, map));
            }
        }

        // Must come last: OnCreate and OnEnable run in here and would otherwise see unfilled
        // fields.
        world.Lifecycle.RefreshSubtree(copy);
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var obj = world.NewObject(source.Name, source.ActiveSelf, parent);
        obj.Tag = source.Tag;
        // Replaces the parent's Assets set by NewObject, so models still resolve where the
        // template's do.
        obj.Assets = source.Assets;
        obj.Transform.LocalPosition = source.Transform.LocalPosition;
        obj.Transform.LocalRotation = source.Transform.LocalRotation;
        obj.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = obj;
        map[source.Transform] = obj.Transform;
        foreach (var b in source.Behaviours)
        {
            var nb = (Behaviour)Activator.CreateInstance(b.GetType())!;
            obj.AttachBehaviour(nb, b.Enabled);
            map[b] = nb;
            pairs.Add((b, nb));
        }

        foreach (var child in source.Transform.Children.ToArray())
        {
            CopyTree(world, child.Owner, obj, map, pairs);
        }

        return obj;
    }

    private static object? Remap(object? value, Type fieldType, Dictionary<object, object> map)
    {
        if (value == null)
        {
            return null;
        }

        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        var elementType = FieldCodec.ElementType(fieldType);
        if (elementType != null && value is IEnumerable items)
        {
            var list = new List<object?>();
            foreach (var item in items)
            {
                // Given a child, an outside object and null, the new sequence holds the child's
                // copy, the same outside object and null.
                list.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
            }

            return FieldCodec.MakeSequence(fieldType, elementType, list);
        }

        return value;
    }
}
