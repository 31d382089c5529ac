/*
 * Turns a ParsedScene into live objects in passes that must keep their order. Create walks the
 * node tree from parent to child, makes the objects and behaviours, records them by id and queues
 * each behaviour with its node. Build then works through that queue to set values and references;
 * by then each id is registered, so a reference may point forwards, backwards or across roots.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Builds a read scene in a world: every object and behaviour first, then fields and references,
/// and only then the life-cycle starts, so creation hooks see a fully wired scene.
/// </summary>
internal static class SceneBuilder
{
    public static List<SceneObject> Build(World world, ParsedScene scene, string sceneName, bool startLifecycle = true)
    {
        var objects = new Dictionary<int, SceneObject>();
        var behaviours = new Dictionary<int, Behaviour>();
        var wiring = new List<(Behaviour Behaviour, BehaviourNode Node)>();
        var roots = new List<SceneObject>();
        foreach (var node in scene.Roots)
        {
            roots.Add(Create(world, scene, node, null, sceneName, objects, behaviours, wiring));
        }

        foreach (var (b, node) in wiring)
        {
            foreach (var (field, value) in node.Values)
            {
                // FieldCodec leaves a sprite as its file name, and here it becomes a real sprite.
                // Only a value that is itself a SpriteFileValue is exchanged, not one inside
                // another value.
                field.SetValue(b, value is SpriteFileValue sprite ? world.Ui.Sprites.ForSceneField(sprite.FileName, b) : value);
            }

            foreach (var (field, ids, sequence) in node.References)
            {
                // A list of Transform resolves each id as a Transform; a single field resolves as
                // its own type and takes the first id, so its node must carry one.
                var elementType = sequence ? FieldCodec.ElementType(field.FieldType)! : field.FieldType;
                var resolved = ids.Select(id => Resolve(id, elementType, objects, behaviours)).ToList();
                field.SetValue(b, sequence ? FieldCodec.MakeSequence(field.FieldType, elementType, resolved) : resolved[0]);
            }
        }

        // When false, the roots come back wired but RefreshSubtree hasn't been called on them.
        if (startLifecycle)
        {
            foreach (var root in roots)
            {
                world.Lifecycle.RefreshSubtree(root);
            }
        }

        return roots;
    }

    private static SceneObject Create(
        World world,
        ParsedScene scene,
        ObjectNode node,
        SceneObject? parent,
        string sceneName,
        Dictionary<int, SceneObject> objects,
        Dictionary<int, Behaviour> behaviours,
        List<(Behaviour, BehaviourNode)> wiring)
    {
        var obj = world.NewObject(node.Name, node.Active, parent);
        obj.SceneId = node.Id;
        obj.Tag = node.Tag;
        obj.SceneName = sceneName;
        obj.Assets = scene.Assets;
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = Euler.ToRotation(node.Euler);
        obj.Transform.LocalScale = node.Scale;
        // Zero is the id of a node that was given none. Registering it would make all such objects
        // overwrite one another under the same key.
        if (node.Id != 0)
        {
            objects[node.Id] = obj;
        }

        foreach (var bn in node.Behaviours)
        {
            var b = (Behaviour)Activator.CreateInstance(bn.Type)!;
            b.SceneId = bn.Id;
            obj.AttachBehaviour(b, bn.Enabled);
            if (bn.Id != 0)
            {
                behaviours[bn.Id] = b;
            }

            // Fields can't be set yet, as they may refer to objects further on in the tree.
            wiring.Add((b, bn));
        }

        foreach (var child in node.Children)
        {
            Create(world, scene, child, obj, sceneName, objects, behaviours, wiring);
        }

        return obj;
    }

    /// <summary>
    /// An id may name an object or a behaviour, and the target type decides what is taken from it.
    /// With 7 as an object's id, a SceneObject field gets the object, a Transform field its
    /// transform, and a behaviour field the first behaviour on it of a fitting type. Objects are
    /// looked up first.
    /// </summary>
    private static object? Resolve(int? id, Type target, Dictionary<int, SceneObject> objects, Dictionary<int, Behaviour> behaviours)
    {
        if (id == null)
        {
            return null;
        }

        if (objects.TryGetValue(id.Value, out var obj))
        {
            if (target == typeof(SceneObject))
            {
                return obj;
            }

            if (target == typeof(Transform))
            {
                return obj.Transform;
            }

            // Throws when the object has no behaviour of the target type, rather than leaving the
            // field null.
            return obj.Behaviours.First(target.IsInstanceOfType);
        }

        // An id found in neither dictionary throws here; only a null id gives a null reference.
        var b = behaviours[id.Value];
        return target == typeof(SceneObject) ? b.Object : target == typeof(Transform) ? b.Transform : b;
    }
}
