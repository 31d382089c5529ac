/*
 * Turns command-line arguments into one of two jobs, packing or checking, and an exit code. Both
 * jobs return a list of faults, and an empty list means success. Packing first checks names, sizes
 * and the manifest, then writes a temporary file beside the target and passes it through the same
 * Check that --check uses, moving it into place only when no fault comes back. Faults and file
 * errors go to the error writer, one line each, while notes and the success line go to the output
 * writer.
 */
using Showroom.Platform.Bundles;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Scenes;

namespace Showroom.BundlePacker;

/// <summary>
/// bundle-pack: packs a folder into a bundle, or checks a packed one, refusing what the program
/// could not use (<see cref="BundleChecks"/>). A refused folder writes nothing.
/// </summary>
public static class BundlePackerCli
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help wins over the other arguments: --help or -h in any position prints the usage and
        // returns 0 without packing or checking.
        if (args.Any(a => a is "--help" or "-h"))
        {
            WriteHelp(output);
            return 0;
        }

        try
        {
            // A null result means the arguments fit no usage, which is different from an empty
            // list. The dash tests keep a mistyped option such as "--chek a.bundle" from being
            // taken as a folder and a target.
            var faults = args switch
            {
                ["--check", var bundle] => Check(bundle, bundle, output),
                [var folder, var target] when !folder.StartsWith('-') && !target.StartsWith('-') => Pack(folder, target, output),
                _ => null,
            };
            if (faults == null)
            {
                WriteHelp(error);
                return 2;
            }

            foreach (var fault in faults)
            {
                // Faults carry file names and reader messages, so each is folded to keep the rule
                // of one line a fault.
                error.WriteLine("bundle-pack: " + EngineLog.ToOneLine(fault));
            }

            return faults.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine("bundle-pack: " + EngineLog.ToOneLine(e.Message));
            return 1;
        }
    }

    /// <summary>The scene types the program's scenes may name.</summary>
    private static BehaviourTypes Types => new(typeof(ZTools.loadMessge).Assembly);

    /// <summary>
    /// path is the file that is opened and shown is the name printed for it. They differ while
    /// packing, when the file has a temporary name and the user knows only the target.
    /// InvalidDataException from opening becomes a fault here; other file errors go up to Run.
    /// </summary>
    private static List<string> Check(string path, string shown, TextWriter output)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(path);
        }
        catch (InvalidDataException e)
        {
            return [$"{shown}: {e.Message}"];
        }

        using (bundle)
        {
            // Both checks are lazy iterators, so the scenes and models are read during ToList,
            // which must therefore run before the bundle is disposed. Replace swaps the temporary
            // path for the target's name inside reader messages.
            var faults = BundleChecks.Manifest(bundle.Manifest, [.. bundle.EntryNames])
                .Concat(BundleChecks.Contents(bundle, Types, line => output.WriteLine("note: " + line)))
                .Select(f => $"{shown}: {f.Replace(path, shown, StringComparison.Ordinal)}").ToList();
            if (faults.Count == 0)
            {
                var models = bundle.EntryNames.Count(BundleChecks.IsModel);
                output.WriteLine($"{shown}: bundle '{bundle.Manifest.Id}' with scenes {string.Join(", ", bundle.Manifest.Scenes)}; {models} model(s) read");
            }

            return faults;
        }
    }

    private static List<string> Pack(string folder, string target, TextWriter output)
    {
        if (!Directory.Exists(folder))
        {
            return [$"no folder at {folder}"];
        }

        var manifestPath = Path.Combine(folder, BundleManifest.EntryName);
        if (!File.Exists(manifestPath))
        {
            return [$"{folder}: no {BundleManifest.EntryName} at its root"];
        }

        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.FromJson(File.ReadAllText(manifestPath));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
        {
            return [$"{manifestPath}: unreadable manifest ({e.Message})"];
        }

        // Entry names are relative to the folder with forward slashes, such as
        // scenes/a.scene.json, to match the names the manifest check builds. The manifest itself
        // is left out, with full paths compared so that spelling differences don't matter.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFullPath(f) != Path.GetFullPath(manifestPath))
            .Select(f => (Name: Path.GetRelativePath(folder, f).Replace('\\', '/'), new FileInfo(f).Length))
            .ToList();
        // Works from names and lengths alone, so these faults are found before anything is
        // written. Both checks run to the end, and the user sees their faults together.
        var faults = BundleChecks.Sizes(files).Concat(BundleChecks.Manifest(manifest, [.. files.Select(f => f.Name)])).Select(f => $"{folder}: {f}").ToList();
        if (faults.Count > 0)
        {
            return faults;
        }

        // Packed beside the target and checked there as the program will open it; only a bundle that passes takes the target's name.
        var full = Path.GetFullPath(target);
        // Staying in the target's folder keeps the final move a rename within one directory, and
        // the GUID keeps two runs from sharing a file. For a.bundle the name is .a.bundle.packing-
        // followed by 32 hex digits.
        var packed = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".packing-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleWriter.PackFolder(folder, packed);
            var checkedFaults = Check(packed, target, output);
            if (checkedFaults.Count > 0)
            {
                return checkedFaults;
            }

            // An existing target is left as it was until this line, then replaced.
            File.Move(packed, full, overwrite: true);
            return [];
        }
        finally
        {
            // Removes the temporary file after a refused check or an exception. After a successful
            // move nothing has that name any more, and File.Delete accepts a missing file.
            File.Delete(packed);
        }
    }

    private static void WriteHelp(TextWriter w)
    {
        w.WriteLine("bundle-pack: packs a folder into an asset bundle, or checks a packed bundle, reading every scene and model in it as the program will.");
        w.WriteLine();
        w.WriteLine("usage: bundle-pack FOLDER OUTPUT");
        w.WriteLine("  Packs FOLDER (manifest.json at its root, scenes as scenes/<name>.scene.json, models and their files anywhere below) into the bundle file OUTPUT.");
        w.WriteLine("usage: bundle-pack --check BUNDLE");
        w.WriteLine("  Runs the same checks on a packed bundle file.");
        w.WriteLine();
        w.WriteLine("Refused, one line each on standard error, exit code 1 (a refused folder writes nothing): an entry name the reader refuses or an entry");
        // The limits come from the reader's constants, so the help text follows them when they
        // change.
        w.WriteLine($"past its limits ({AssetBundle.MaxEntryBytes} bytes an entry, {AssetBundle.MaxTotalBytes} in all), a manifest scene with no file, a scene file the");
        w.WriteLine("manifest doesn't name, no scene named as the bundle's id, a scene the program's reader refuses, a model or sky picture a scene names");
        w.WriteLine("that leaves the bundle or isn't in it, and a .glb/.gltf the program's model reader refuses (a broken file, a buffer or picture");
        w.WriteLine("reference that leaves the bundle, a missing buffer). Parts a model reader would leave out are printed as notes.");
        w.WriteLine();
        w.WriteLine("Options: --help, -h prints this. Exit code 0 when packed or checked, 1 when refused, 2 for wrong arguments.");
        w.WriteLine("Example: bundle-pack content/showroom_c showroom_c.bundle && bundle-pack --check showroom_c.bundle");
        w.WriteLine("Run it with: dotnet run --project tools/BundlePacker -- FOLDER OUTPUT");
    }
}
