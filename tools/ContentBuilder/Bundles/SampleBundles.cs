using Showroom.ContentBuilder.Media;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Bundles;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>Packs each sample showroom into a bundle holding its one scene, its vehicle model, the studio model and the picture switcher's pictures.</summary>
internal static class SampleBundles
{
    public static byte[] Pack(ShowroomScene showroom)
    {
        var manifest = new BundleManifest { Id = showroom.Name, Scenes = [showroom.Name] };
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleManifest.SceneEntry(showroom.Name)] = showroom.SceneFile(),
            [showroom.ModelFile] = showroom.Model(),
            [StudioModel.File] = StudioModel.Glb(),
        };
        for (var i = 0; i < ShowroomInterface.Pictures.Length; i++)
        {
            var (caption, file) = ShowroomInterface.Pictures[i];
            entries[file] = CataloguePhotoPainter.Paint(caption, "图集 GALLERY", (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), 200 + i);
        }

        // The writer only writes files; packing into a private folder gives the bytes to compare
        // with what is already in the content folder.
        var scratch = Directory.CreateTempSubdirectory("showroom-bundle-");
        try
        {
            var path = Path.Combine(scratch.FullName, showroom.Name + ".bundle");
            BundleWriter.Write(path, manifest, entries);
            return File.ReadAllBytes(path);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}
