using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Media;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>The vehicle's model as the command takes it: its bytes, its entry name in the bundle, and the files it refers to.</summary>
/// <param name="Read">The path the model reader resolves the file's references from, in <paramref name="Files"/>.</param>
public sealed record VehicleModel(string Entry, byte[] Bytes, IAssetFiles? Files, IReadOnlyDictionary<string, byte[]> Extra, string? Read = null)
{
    /// <summary>A .glb, or a .gltf with the buffers and pictures it names beside it, read from disk.</summary>
    public static VehicleModel FromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShowroomBuildException($"{path} can't be read: {e.Message}");
        }

        var stem = new string([.. Path.GetFileNameWithoutExtension(path).Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_')]);
        if (stem.Length == 0 || stem == ModelTree.ContainerName(StudioModel.File))
        {
            stem = "vehicle";
        }

        var extension = Path.GetExtension(path).ToLowerInvariant() == ".gltf" ? ".gltf" : ".glb";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var files = new FolderAssetFiles(folder);
        var extra = extension == ".gltf" ? GltfSideFiles.Read(bytes, files, "models/") : new Dictionary<string, byte[]>();
        return new VehicleModel("models/" + stem + extension, bytes, files, extra, Path.GetFileName(path));
    }
}

/// <summary>What the command was asked besides its files.</summary>
public sealed record ShowroomOptions(string? Front = null, bool AllowMissing = false);

/// <summary>A built showroom: the bundle's entries, its two packed resources, and the report.</summary>
public sealed record ShowroomBuilt(BundleManifest Manifest, IReadOnlyDictionary<string, byte[]> Entries, IReadOnlyList<(string Name, string Text)> Resources, ShowroomReport Report);

/// <summary>
/// One showroom from a vehicle and its points file: the vehicle fitted to the fixed viewpoints,
/// its anchors found, the scene authored, and the bundle's entries gathered. Faults that leave
/// the showroom unusable (a model that can't be read, points that match nothing) are thrown as
/// one message, a line each.
/// </summary>
public static class ShowroomBuilder
{
    public static ShowroomBuilt Build(VehicleModel model, PointsFile points, ShowroomOptions options)
    {
        var notes = new List<string>();
        ModelAsset asset;
        try
        {
            asset = GltfReader.Read(model.Bytes, model.Read ?? model.Entry, model.Files, model.Entry, notes.Add);
        }
        catch (ModelFormatException e)
        {
            throw new ShowroomBuildException($"the model can't be read: {e.Message}");
        }

        var fit = VehicleFit.Find(asset, points, options.Front);
        var space = new ModelSpace(asset);
        var (anchors, missing) = HotspotAnchors.Resolve(asset, space, points.Points);
        var clips = ShowroomClips.Choose(asset, points, missing);
        if (missing.Count > 0 && !options.AllowMissing)
        {
            throw new ShowroomBuildException($"{missing.Count} of {points.Points.Count} points match nothing in the model (--allow-missing builds the rest):\n" + string.Join("\n", missing));
        }

        var showroom = new ShowroomScene(points, model.Entry, asset, fit, anchors, clips.Doors);
        var resources = Directory.CreateTempSubdirectory("showroom-resources-");
        try
        {
            var faults = new List<string>();
            var (scene, placed) = ShowroomAuthoring.SceneFile(showroom, resources.FullName, options.AllowMissing, faults);
            if (faults.Count > 0 && !options.AllowMissing)
            {
                throw new ShowroomBuildException("the balls were not all placed:\n" + string.Join("\n", faults.Distinct()));
            }

            var manifest = new BundleManifest { Id = points.Bundle, Scenes = [points.Bundle] };
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal)
            {
                [BundleManifest.SceneEntry(points.Bundle)] = scene,
                [model.Entry] = model.Bytes,
                [StudioModel.File] = StudioModel.Glb(),
            };
            foreach (var (path, bytes) in model.Extra)
            {
                entries[path] = bytes;
            }

            for (var i = 0; i < ShowroomInterface.Pictures.Length; i++)
            {
                var (caption, file) = ShowroomInterface.Pictures[i];
                entries[file] = CataloguePhotoPainter.Paint(caption, "图集 GALLERY", (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), 200 + i);
            }

            var texts = new[] { ShowroomTextResources.HotspotListName, ShowroomTextResources.ButtonListName }
                .Select(name => (name, File.ReadAllText(Path.Combine(resources.FullName, name + ".txt")))).ToList();
            var report = new ShowroomReport(asset, fit, clips, placed, points.Points.Count, [.. missing, .. faults], notes);
            return new ShowroomBuilt(manifest, entries, texts, report);
        }
        finally
        {
            resources.Delete(recursive: true);
        }
    }
}
