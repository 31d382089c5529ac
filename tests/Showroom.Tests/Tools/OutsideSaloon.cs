using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Showroom.ContentBuilder.Bundles;
using Showroom.Tests.Models;

namespace Showroom.Tests.Tools;

/// <summary>
/// Our saloon as another program writes it: exported by the model converter to a .gltf with its
/// buffer beside it, then every node renamed its own way (snake case, "_geo" on parts, "_loc" on
/// empties), all of it under a new root that draws it in centimetres facing -Z. Its points file
/// is sample A's with the anchors renamed to match and no hints (front, unit, cabin, clips).
/// </summary>
public static partial class OutsideSaloon
{
    public static string Write(string folder, byte[] saloonGlb)
    {
        var glb = Path.Combine(folder, "saloon-source.glb");
        File.WriteAllBytes(glb, saloonGlb);
        var gltf = OtherToolsGltfTests.Tool(Path.Combine(folder, "saloon_cm.gltf"), "assimp", "export", glb, Path.Combine(folder, "saloon_cm.gltf"), "-fgltf2");
        var json = JsonNode.Parse(File.ReadAllText(gltf))!.AsObject();
        var nodes = json["nodes"]!.AsArray();
        foreach (var node in nodes)
        {
            node!["name"] = Rename(node["name"]!.GetValue<string>(), node["mesh"] != null);
        }

        // A root turning it round (front to -Z) and scaling metres to centimetres.
        var scene = json["scenes"]![0]!.AsObject();
        var roots = scene["nodes"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
        nodes.Add(new JsonObject { ["name"] = "RootNode", ["matrix"] = new JsonArray(-100, 0, 0, 0, 0, 100, 0, 0, 0, 0, -100, 0, 0, 0, 0, 1), ["children"] = new JsonArray([.. roots.Select(r => (JsonNode)r)]) });
        scene["nodes"] = new JsonArray(nodes.Count - 1);
        File.WriteAllText(gltf, json.ToJsonString());
        File.Delete(glb);
        return gltf;
    }

    /// <summary>Sample A's points, anchored on the renamed nodes, with nothing said of front, unit, cabin or clips.</summary>
    public static JsonObject Points(string subtitle = "外来轿车 Outside saloon")
    {
        var points = JsonNode.Parse(ShowroomScenes.All.Single(s => s.Name == "showroom_a").PointsText())!.AsObject();
        foreach (var hint in new[] { "front", "scale", "cabin", "clips" })
        {
            points.Remove(hint);
        }

        points["subtitle"] = subtitle;
        foreach (var point in points["points"]!.AsArray())
        {
            // The anchors are empties in our saloon.
            point!["anchor"] = Rename(point["anchor"]!.GetValue<string>(), mesh: false);
        }

        return points;
    }

    public static string Rename(string name, bool mesh) => Words().Replace(name, "_$1").ToLowerInvariant() + (mesh ? "_geo" : "_loc");

    [GeneratedRegex("(?<=[a-z0-9])([A-Z])")]
    private static partial Regex Words();
}
