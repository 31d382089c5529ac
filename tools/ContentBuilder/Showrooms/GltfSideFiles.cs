using System.Text.Json.Nodes;
using Showroom.Platform.Models;
using Showroom.Platform.Bundles;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>The buffers and pictures a .gltf names by relative path, read so they go into the bundle beside it.</summary>
internal static class GltfSideFiles
{
    public static Dictionary<string, byte[]> Read(byte[] gltf, IAssetFiles files, string prefix)
    {
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(gltf);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ShowroomBuildException($"the model can't be read: not readable glTF ({e.Message})");
        }

        foreach (var list in new[] { "buffers", "images" })
        {
            foreach (var item in root?[list] as JsonArray ?? [])
            {
                if (item?["uri"]?.GetValue<string>() is not { } uri || uri.StartsWith("data:", StringComparison.Ordinal))
                {
                    continue;
                }

                var path = Uri.UnescapeDataString(uri);
                // The model reader refuses a reference leaving the folder; it says so when the model is read.
                if (!AssetPath.IsSafe(path))
                {
                    continue;
                }

                found[prefix + path] = files.Read(path) ?? throw new ShowroomBuildException($"the model names {uri}, which is not beside it ({files.Describe(path)})");
            }
        }

        return found;
    }
}
