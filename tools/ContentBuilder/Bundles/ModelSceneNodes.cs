using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// A model placed in a scene being written: its nodes as scene objects from the same plan the
/// scene tool and run-time placement use, under one holder named after the model.
/// </summary>
internal static class ModelSceneNodes
{
    /// <param name="modelPath">The model's entry in the bundle ("models/saloon.glb"), as the renderers name it.</param>
    /// <param name="castShadows">False for what shadows fall on (a studio floor): only meshes that cast none take the key light's shadow.</param>
    public static SceneNode Holder(ModelAsset asset, string modelPath, bool castShadows = true) =>
        new SceneNode(ModelTree.ContainerName(modelPath))
            .With("ModelInstance", ("model", modelPath), ("nodes", asset.Nodes.Select(n => n.Path).ToArray()))
            .Holding([.. ModelTree.Plan(asset).Select(n => Node(n, modelPath, castShadows))]);

    private static SceneNode Node(PlannedNode n, string modelPath, bool castShadows)
    {
        var node = new SceneNode(n.Name)
            .At(n.Position.X, n.Position.Y, n.Position.Z)
            .Turned(n.Euler.X, n.Euler.Y, n.Euler.Z)
            .Sized(n.Scale.X, n.Scale.Y, n.Scale.Z);
        if (n.Mesh >= 0)
        {
            node.With("MeshRenderer", castShadows ? [("model", modelPath), ("mesh", n.Mesh)] : [("model", modelPath), ("mesh", n.Mesh), ("castShadows", false)]);
        }

        return node.Holding([.. n.Children.Select(c => Node(c, modelPath, castShadows))]);
    }
}
