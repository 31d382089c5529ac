using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// Sits on the object whose children are a model's nodes, placed in a scene or at run time. It
/// names the model and keeps the node paths it was expanded from, so expanding a changed model
/// again finds each part (and keeps its id), and behaviours find a node's object.
/// </summary>
public sealed class ModelInstance : Behaviour
{
    /// <summary>Path of the .glb/.gltf inside the scene's bundle, or under assets/.</summary>
    public string model = "";

    /// <summary>Node paths in the model's node order ("body/door_fl"), as <see cref="ModelNode.Path"/> gives them.</summary>
    public string[] nodes = [];

    /// <summary>The object standing for each node path, found by names below this object.</summary>
    public Dictionary<string, SceneObject> Parts() => ModelTree.PartsBelow(Object, nodes);

    /// <summary>The object for a node by its index in the model, or null when it isn't placed.</summary>
    public SceneObject? Part(int node) => node >= 0 && node < nodes.Length && Parts().TryGetValue(nodes[node], out var o) ? o : null;
}
