/*
 * Parses the showroom command and runs the build it describes. Parse only checks the arguments and
 * returns a delegate, so nothing is read or written until SceneToolCli invokes it. Run then reads
 * the points, builds the showroom in memory, writes the packed bundles that were asked for, and
 * last the output folder and the report. It turns expected failures into exit code 1 itself,
 * because the caller runs it outside its own guard.
 */
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Showrooms;

namespace Showroom.SceneTool;

/// <summary>
/// <c>showroom VEHICLE POINTS OUT_DIR [--front F] [--pack FILE] [--content-dir DIR] [--allow-missing]</c>:
/// one showroom bundle from a glTF vehicle and its points file, with its report.
/// </summary>
public static class ShowroomCommand
{
    /// <summary>
    /// Shown as this command's usage in the help; the options Parse accepts must match it.
    /// </summary>
    public const string Usage = "showroom VEHICLE POINTS OUT_DIR [--front +X|-X|+Z|-Z] [--pack FILE] [--content-dir DIR] [--allow-missing]";

    /// <summary>Null when the arguments are not this command's.</summary>
    public static Func<int>? Parse(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 1 || args[0] != "showroom")
        {
            return null;
        }

        var files = new List<string>();
        string? front = null, pack = null, content = null;
        var allowMissing = false;
        // Options and files may be mixed in any order. An option that takes a value moves i past
        // it, and a repeated option keeps its last value.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard is part of the match: "--front +Y", or --front as the last argument,
                // fails it, is no file name because of its "--", and reaches default, which
                // rejects the whole command line.
                case "--front" when i + 1 < args.Length && args[i + 1] is "+X" or "-X" or "+Z" or "-Z":
                    front = args[++i];
                    break;
                case "--pack" when i + 1 < args.Length:
                    pack = args[++i];
                    break;
                case "--content-dir" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--allow-missing":
                    allowMissing = true;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal):
                    files.Add(a);
                    break;
                default:
                    return null;
            }
        }

        // Exactly three files are required, in the order vehicle, points, output folder; two or
        // four give null and so a usage error.
        return files is [var vehicle, var points, var outDir] ? () => Run(vehicle, points, outDir, new ShowroomOptions(front, allowMissing), pack, content, output, error) : null;
    }

    private static int Run(string vehicle, string pointsPath, string outDir, ShowroomOptions options, string? pack, string? contentDir, TextWriter output, TextWriter error)
    {
        try
        {
            // Checked first, so a mistyped content folder stops the command before the build and
            // before anything is written.
            if (contentDir != null && !Directory.Exists(contentDir))
            {
                throw new ShowroomBuildException($"--content-dir {contentDir} does not exist");
            }

            var points = PointsFile.Read(pointsPath);
            var built = ShowroomBuilder.Build(VehicleModel.FromFile(vehicle), points, options);
            // Packing comes before the report is printed, because the report takes its BundleBytes
            // from it. With both --pack and --content-dir the bundle is packed twice and the size
            // from the second stands.
            if (pack != null)
            {
                built.Report.BundleBytes = ShowroomOutput.Pack(pack, built);
            }

            if (contentDir != null)
            {
                // The bundle's place in the content folder follows from the name in the points
                // file, not from the --pack path.
                var bundle = ContentPaths.ToFilePath(contentDir, ContentPaths.Bundle(points.Bundle));
                built.Report.BundleBytes = ShowroomOutput.Pack(bundle, built);
                var records = ShowroomOutput.WritePointList(contentDir, points);
                output.WriteLine($"{contentDir}: {bundle} written, {records} point records in {ContentPaths.PointList}");
            }

            ShowroomOutput.WriteFolder(outDir, built);
            output.Write(built.Report.Text());
            output.WriteLine($"{outDir}: bundle folder {ShowroomOutput.BundleFolder}/, resources {ShowroomOutput.ResourcesFolder}/, {ShowroomOutput.ReportFile}" + (pack != null ? $"; packed into {pack}" : ""));
            return 0;
        }
        catch (Exception e) when (e is ShowroomBuildException or PointsFileException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A message may hold several lines; each gets the tool's prefix.
            foreach (var line in e.Message.Split('\n'))
            {
                error.WriteLine("scene-tool: " + line);
            }

            return 1;
        }
    }
}
