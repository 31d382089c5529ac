/*
 * Holds the usage text as a table and prints it between a fixed introduction and a closing note on
 * options and exit codes. SceneToolCli calls Write both for a help request and for an empty
 * command line, and picks the writer. Rules that other classes enforce are taken from their own
 * constants (SceneFieldTarget.Rule, ObjectNames.Rule, ShowroomCommand.Usage), so that wording has
 * one home. The rest is plain text that must be kept in step with the argument patterns by hand.
 */
using Showroom.ContentBuilder.Scenes;

namespace Showroom.SceneTool;

/// <summary>The scene tool's usage: every command with its arguments, what it does, and an example.</summary>
public static class SceneToolHelp
{
    /// <summary>
    /// Descriptive only: a row here makes no command work, and a command without a row still runs
    /// but stays out of the help. Dispatch happens in SceneToolCli.Run, its Authoring method and
    /// ShowroomCommand.Parse, so a new or changed command needs an edit there and here. Rows print
    /// in this order. Usage and Example differ in form: Usage leaves out the tool's name, which
    /// Write puts in front, while Example is printed as it stands and has to include it.
    /// </summary>
    public static readonly (string Usage, string What, string Example)[] Commands =
    [
        ("list FILE [OBJECT]", "Prints the scene's object tree (ids, names, behaviours), or one object's placement, behaviours and every scene field with its type and value as the program reads it.", "scene-tool list showroom_a/scenes/showroom_a.scene.json 'Main Camera'"),
        ("describe [BEHAVIOUR]", "Prints every behaviour type a scene may hold, or one behaviour's scene fields with their type, default and meaning.", "scene-tool describe MeshRenderer"),
        ("set FILE OBJECT FIELD VALUE", "Sets one value and saves FILE. " + SceneFieldTarget.Rule + ". VALUE is JSON as the file holds it (3, true, '[0, 1.5, 0]', '{\"ref\": 12}', null); text, enum, sprite and colour fields take any text as it stands, vectors also 0,1.5,0, references an OBJECT (a list of them comma-separated).", "scene-tool set scene.json Vehicle position 0,0,1.5"),
        ("add FILE OBJECT BEHAVIOUR", "Adds a behaviour with its fields at their defaults (a new id) to OBJECT and saves FILE.", "scene-tool add scene.json Vehicle Spin"),
        ("remove FILE OBJECT [--force]", "Removes OBJECT and everything below it and saves FILE. It refuses, naming each one, when other objects refer to what it removes; --force removes it anyway and sets those references to null.", "scene-tool remove scene.json 'Old Car'"),
        ("run FILE OBJECT BEHAVIOUR OPERATION [TEXT]", "Runs an operation of a behaviour (an authoring command) on OBJECT with the scene built but not started, and saves FILE (also without the word run).", "scene-tool run scene.json Hotspots addqian cha"),
        ("expand-model FILE PARENT MODEL", "Expands the nodes of MODEL (a .glb/.gltf path under the folder above FILE's) under the object PARENT (- for the root) as objects with mesh renderers, keeping the ids of parts already there, and saves FILE.", "scene-tool expand-model showroom_a/scenes/showroom_a.scene.json Vehicle models/saloon.glb"),
        ("explode-poses FILE OBJECT", "Gives each part below OBJECT its assembled and exploded poses (ExplodePart) and saves FILE.", "scene-tool explode-poses assets/scenes/ExplodedView.scene.json Parts"),
        ("exploded-view ASSETS", "Writes the exploded-view scene, with its exploded poses, and the models it shows into the assets folder ASSETS.", "scene-tool exploded-view assets"),
        ("ar-scenes FOLDER", "Writes the two AR scan scenes into FOLDER.", "scene-tool ar-scenes assets/scenes"),
        (ShowroomCommand.Usage, "Builds a showroom bundle folder in OUT_DIR from a glTF 2.0 vehicle (.glb/.gltf) and its points file (76 hotspots with their anchors, titles; docs/authoring.md): the studio, the vehicle fitted to the fixed viewpoints, the balls on their anchors, the menus and lists; prints and writes a report. --front names the model's front (default +Z), --pack packs the bundle into FILE, --content-dir also writes it and the points' records into a content folder, --allow-missing builds with points that match nothing.", "scene-tool showroom van.glb van.points.json out/van --pack out/showroom_a.bundle"),
        ("sample-points FOLDER", "Writes the sample showrooms' points files into FOLDER.", "scene-tool sample-points tools/ContentBuilder/Showrooms"),
        ("text-resources FOLDER", "Writes the showroom's hotspot and button lists into FOLDER.", "scene-tool text-resources assets/resources"),
    ];

    /// <summary>
    /// Writes only to the given writer and returns no exit code; the caller chooses the code, since
    /// the same text serves as an answer (0) and as a usage error (2).
    /// </summary>
    public static void Write(TextWriter output)
    {
        output.WriteLine("scene-tool: reads, edits and writes scene files (FILE, a .scene.json) as the program reads them.");
        output.WriteLine("Every edit keeps the file's ids and order, and is saved only when the result reads.");
        // How an OBJECT argument is written is explained once here, ahead of the commands, because
        // many of them take one.
        output.WriteLine(ObjectNames.Rule + "; a name several objects share is refused with their paths.");
        output.WriteLine();
        output.WriteLine("Commands:");
        // Each command takes three lines: the usage indented by two spaces, then its description
        // and example by six. Long descriptions are not wrapped here.
        foreach (var (usage, what, example) in Commands)
        {
            output.WriteLine("  scene-tool " + usage);
            output.WriteLine("      " + what);
            output.WriteLine("      e.g. " + example);
        }

        output.WriteLine();
        // These codes repeat what SceneToolCli and ShowroomCommand return, so a change to their
        // return values has to be made in this sentence too.
        output.WriteLine("Options: --help, -h prints this. Exit code 0 when done, 1 when refused (one message on standard error), 2 for wrong arguments.");
        output.WriteLine("Run it with: dotnet run --project tools/SceneTool -- COMMAND ...");
    }
}
