/*
 * Packs a folder into a bundle file from the command line, returning 0 on success, 1 on a reported
 * failure and 2 on wrong usage.
 */
using Showroom.Platform.Bundles;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: bundle-pack FOLDER OUTPUT");
    Console.Error.WriteLine("  Packs FOLDER (manifest.json at its root, scenes under scenes/) into the bundle file OUTPUT.");
    return 2;
}

try
{
    BundleWriter.PackFolder(args[0], args[1]);
    // Reopening the output means success is printed only for a bundle that can be read.
    var bundle = AssetBundle.Open(args[1]);
    Console.WriteLine($"{args[1]}: bundle '{bundle.Manifest.Id}' with scenes {string.Join(", ", bundle.Manifest.Scenes)}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("bundle-pack: " + e.Message);
    return 1;
}
