/*
 * Dispatches the command line in a fixed order: help, the showroom command, the commands that need
 * a World, then the authoring commands. Each stage only matches the shape of the arguments and
 * yields a delegate, or null to let the next stage try; work starts when the delegate runs. World
 * and authoring commands run inside Guarded, which maps expected exceptions to exit code 1, while
 * showroom does its own error handling. Arguments that no stage accepts give exit code 2.
 */
using System.Reflection;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;

namespace Showroom.SceneTool;

/// <summary>The scene tool's command line: picks the command, runs it, turns a refusal into one message and exit code 1.</summary>
public static class SceneToolCli
{
    public static int Run(string[] args, TextWriter output, TextWriter error, params Assembly[] extraTypes)
    {
        // The help flags count at any position, even where a command expects a value. Help that
        // was asked for goes to output with code 0; an empty command line gets the same text on
        // error with code 2.
        if (args.Length == 0 || args.Any(a => a is "--help" or "-h") || args is ["help"])
        {
            SceneToolHelp.Write(args.Length == 0 ? error : output);
            return args.Length == 0 ? 2 : 0;
        }

        // Parse also gives null for a showroom command with wrong arguments; no later pattern
        // takes it, so it ends in the usage error below.
        if (ShowroomCommand.Parse(args, output, error) is { } showroom)
        {
            return showroom();
        }

        // --force is taken out before matching, so it may stand anywhere and the patterns below
        // needn't mention it.
        var force = args.Contains("--force");
        var rest = args.Where(a => a != "--force").ToArray();
        // The number of arguments selects the form: "list a.json" prints the tree and "list a.json
        // Vehicle" one object. Each arm only builds a function of the World, so a wrong command
        // line is found before a World is created.
        Func<World, IEnumerable<string>>? command = rest switch
        {
            ["list", var file] => w => SceneListing.Tree(w, file),
            ["list", var file, var obj] => w => SceneListing.Object(w, file, obj),
            ["describe"] => w => new BehaviourReference(w).AllTypes(),
            ["describe", var type] => w => new BehaviourReference(w).Describe(w.Scenes.Types.Find(type) ?? throw new ArgumentException($"no behaviour type is named '{type}' (scene-tool describe lists them)")),
            ["set", var file, var obj, var field, var value] => w => [SceneCommands.Set(w, file, obj, field, value)],
            ["add", var file, var obj, var type] => w => [SceneCommands.Add(w, file, obj, type)],
            ["remove", var file, var obj] => w => SceneCommands.Remove(w, file, obj, force),
            _ => null,
        };
        // Only remove accepts --force. With another command the flag fails this test and the next
        // one, and the call ends as wrong arguments instead of being silently ignored.
        if (command != null && (!force || rest[0] == "remove"))
        {
            return Guarded(error, () =>
            {
                // Lines the scene's build logs (a sprite that can't be read) stay off the listing.
                using var log = new EngineLog(error);
                // Disposed before the log it was given, as using declarations unwind in reverse
                // order.
                using var http = new HttpService(new HttpSettings(), log);
                // The listing commands are lazy, so their exceptions arise inside this loop and
                // still reach Guarded. Lines printed before a failure stay printed.
                foreach (var line in command(EditingWorld.Create(log, http, extraTypes)))
                {
                    output.WriteLine(line);
                }
            });
        }

        if (!force && Authoring(rest, output, extraTypes) is { } authoring)
        {
            return Guarded(error, authoring);
        }

        error.WriteLine("scene-tool: wrong arguments: " + string.Join(' ', args.Select(a => a.Contains(' ') ? $"'{a}'" : a)));
        error.WriteLine("scene-tool --help lists the commands.");
        return 2;
    }

    /// <summary>The commands that write whole scenes or run authoring operations; their lines go to the log.</summary>
    private static Action? Authoring(string[] args, TextWriter output, Assembly[] extraTypes)
    {
        // Here the log writes to output, because its lines are the command's result. It lives for
        // one command and is disposed even when the edit throws.
        void Logged(Action<EngineLog> edit)
        {
            using var log = new EngineLog(output);
            edit(log);
        }

        // The last two arms take run without its word, when the first argument ends in ".json"
        // (lower case). "run a.json Obj Type Op" also has five parts, but "run" fails that suffix
        // test and so isn't mistaken for a file. Without TEXT the operation receives null.
        return args switch
        {
            ["ar-scenes", var folder] => () => Logged(log => ArSceneWriter.WriteAll(folder, log)),
            ["expand-model", var file, var parent, var model] => () => Logged(log => ModelExpand.Run(file, parent, model, log, extraTypes)),
            ["explode-poses", var file, var obj] => () => Logged(log => ExplodePoses.Run(file, obj, log, extraTypes)),
            ["exploded-view", var assets] => () => Logged(log => ExplodedViewWriter.Write(assets, log)),
            ["text-resources", var folder] => () =>
            {
                ContentBuilder.ShowroomTextResources.WriteAll(folder);
                output.WriteLine("Wrote the showroom's text resources into " + folder);
            },
            ["sample-points", var folder] => () =>
            {
                foreach (var name in ContentBuilder.Showrooms.SamplePointsFiles.Names)
                {
                    Platform.Storage.AtomicFile.WriteAllText(Path.Combine(folder, name + ".points.json"), ContentBuilder.Showrooms.SamplePointsFiles.Json(name));
                }

                output.WriteLine("Wrote the sample showrooms' points files into " + folder);
            },
            ["run", var file, var obj, var type, var op] => () => Logged(log => SceneEdit.Run(file, obj, type, op, null, log, extraTypes)),
            ["run", var file, var obj, var type, var op, var text] => () => Logged(log => SceneEdit.Run(file, obj, type, op, text, log, extraTypes)),
            [var file, var obj, var type, var op] when file.EndsWith(".json", StringComparison.Ordinal) => () => Logged(log => SceneEdit.Run(file, obj, type, op, null, log, extraTypes)),
            [var file, var obj, var type, var op, var text] when file.EndsWith(".json", StringComparison.Ordinal) => () => Logged(log => SceneEdit.Run(file, obj, type, op, text, log, extraTypes)),
            _ => null,
        };
    }

    /// <summary>Runs a command; a refusal is one message on standard error and exit code 1.</summary>
    private static int Guarded(TextWriter error, Action command)
    {
        try
        {
            command();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Only the listed exception types count as refusals; others leave Run unhandled.
            // SceneFile.Save reports a rejected edit as an ArgumentException, so it arrives here
            // as one message.
            error.WriteLine("scene-tool: " + e.Message);
            return 1;
        }
    }
}
