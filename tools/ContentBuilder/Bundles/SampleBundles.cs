using Showroom.ContentBuilder.Showrooms;
using Showroom.Platform.Bundles;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>Packs each sample showroom as the showroom command does: from its points file and its vehicle, facing +Z as the file holds it.</summary>
internal static class SampleBundles
{
    public static byte[] Pack(SampleShowroom showroom) => Pack(Build(showroom));

    public static ShowroomBuilt Build(SampleShowroom showroom)
    {
        var model = new VehicleModel(showroom.ModelFile, showroom.Model(), null, new Dictionary<string, byte[]>());
        return ShowroomBuilder.Build(model, showroom.Points(), new ShowroomOptions());
    }

    private static byte[] Pack(ShowroomBuilt built)
    {
        // The writer only writes files; packing into a private folder gives the bytes to compare
        // with what is already in the content folder.
        var scratch = Directory.CreateTempSubdirectory("showroom-bundle-");
        try
        {
            var path = Path.Combine(scratch.FullName, built.Manifest.Id + ".bundle");
            BundleWriter.Write(path, built.Manifest, built.Entries);
            return File.ReadAllBytes(path);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}
