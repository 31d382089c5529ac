using System.Text.Json;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;
using Showroom.Platform.Scenes;

namespace Showroom.BundlePacker;

/// <summary>
/// What a bundle must hold for the program to use it, checked with the reader's own rules and
/// limits (<see cref="AssetBundle"/>, <see cref="AssetPath"/>, <see cref="SceneReader"/>,
/// <see cref="GltfReader"/>): each fault is one line, and any fault refuses the bundle.
/// </summary>
public static class BundleChecks
{
    /// <summary>Entry names and sizes of a folder about to be packed, before any file is read.</summary>
    public static IEnumerable<string> Sizes(IReadOnlyList<(string Name, long Length)> entries)
    {
        foreach (var (name, length) in entries)
        {
            if (!AssetPath.IsSafe(name))
            {
                yield return $"the entry '{name}' leaves the bundle: the reader refuses its name";
            }

            if (length > AssetBundle.MaxEntryBytes)
            {
                yield return $"the entry '{name}' is {length} bytes, past the reader's limit of {AssetBundle.MaxEntryBytes} an entry";
            }
        }

        var total = entries.Sum(e => e.Length);
        if (total > AssetBundle.MaxTotalBytes)
        {
            yield return $"the entries are {total} bytes in all, past the reader's limit of {AssetBundle.MaxTotalBytes} a bundle";
        }
    }

    /// <summary>The manifest against the entries: each scene it names has its file, each scene file is named, and one scene is named as the id.</summary>
    public static IEnumerable<string> Manifest(BundleManifest manifest, IReadOnlyCollection<string> entryNames)
    {
        foreach (var scene in manifest.Scenes.Where(s => !entryNames.Contains(BundleManifest.SceneEntry(s))))
        {
            yield return $"the manifest names the scene '{scene}' but {BundleManifest.SceneEntry(scene)} is missing";
        }

        // "scenes/" and ".scene.json", as the manifest's scene names make entry names.
        var end = FolderSceneSource.Extension;
        var start = BundleManifest.SceneEntry("")[..^end.Length];
        foreach (var entry in entryNames.Where(e => e.StartsWith(start, StringComparison.Ordinal) && e.EndsWith(end, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var scene = entry[start.Length..^end.Length];
            if (!manifest.Scenes.Contains(scene))
            {
                yield return $"{entry} is a scene the manifest doesn't name (its scenes: {string.Join(", ", manifest.Scenes)})";
            }
        }

        if (!manifest.Scenes.Contains(manifest.Id))
        {
            yield return $"no scene is named as the bundle's id '{manifest.Id}': the program opens that scene when it loads the bundle";
        }
    }

    /// <summary>Every scene read as the program reads it, the files its scenes name, and every model read as the program reads it.</summary>
    public static IEnumerable<string> Contents(AssetBundle bundle, BehaviourTypes types, Action<string> note)
    {
        var reader = new SceneReader(types);
        var source = new BundleSceneSource(bundle);
        foreach (var scene in bundle.Manifest.Scenes)
        {
            if (!source.TryRead(scene, out var text, out var origin))
            {
                continue;
            }

            string? fault = null;
            try
            {
                reader.Read(text, origin);
            }
            catch (SceneFileException e)
            {
                fault = e.Message;
            }

            if (fault != null)
            {
                yield return fault;
                continue;
            }

            foreach (var line in SceneFiles(text, types).Select(f => FileFault(bundle, f)).OfType<string>())
            {
                yield return $"scene '{scene}': {line}";
            }
        }

        var files = new BundleAssetFiles(bundle);
        foreach (var model in bundle.EntryNames.Where(IsModel).Order(StringComparer.Ordinal))
        {
            string? fault = null;
            try
            {
                GltfReader.Read(bundle.Read(model)!, model, files, files.Describe(model), note);
            }
            catch (ModelFormatException e)
            {
                fault = $"the model {model} can't be read: {e.Message}";
            }

            if (fault != null)
            {
                yield return fault;
            }
        }
    }

    public static bool IsModel(string entry) =>
        entry.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || entry.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    private static string? FileFault(AssetBundle bundle, (string Where, string Path, bool Model) file) =>
        !AssetPath.IsSafe(file.Path) ? $"{file.Where} names '{file.Path}', which leaves the bundle"
        : bundle.Read(file.Path) == null ? $"{file.Where} names '{file.Path}', which the bundle doesn't hold"
        : file.Model && !IsModel(file.Path) ? $"{file.Where} names '{file.Path}', which is not a .glb or .gltf model"
        : null;

    /// <summary>The bundle files a scene's behaviours read: each mesh renderer's model and each sky's picture.</summary>
    private static IEnumerable<(string Where, string Path, bool Model)> SceneFiles(string text, BehaviourTypes types)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<(string, string, bool)>();
        void Walk(JsonElement o)
        {
            var name = o.TryGetProperty("name", out var n) ? n.GetString() : "";
            foreach (var b in Array(o, "behaviours"))
            {
                var type = b.TryGetProperty("type", out var t) ? types.Find(t.GetString() ?? "") : null;
                var member = type == typeof(MeshRenderer) ? "model" : type == typeof(Sky) ? "image" : null;
                if (member != null && b.TryGetProperty("fields", out var fields) && fields.TryGetProperty(member, out var value)
                    && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } path)
                {
                    found.Add(($"'{name}' {type!.Name}.{member}", path, type == typeof(MeshRenderer)));
                }
            }

            foreach (var c in Array(o, "children"))
            {
                Walk(c);
            }
        }

        foreach (var root in Array(doc.RootElement, "objects"))
        {
            Walk(root);
        }

        return found;
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string member) =>
        e.TryGetProperty(member, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Object) : [];
}
