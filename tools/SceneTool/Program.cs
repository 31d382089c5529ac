/*
 * Picks one job from the number of arguments and the first word, runs it and returns the process
 * exit code. Jobs that go through Edit share its log and its handling of expected faults, while
 * the other two write their output directly and return 0. Codes are 0 for done, 1 for a fault Edit
 * catches and 2 for a command line of the wrong length.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Scenes;
using Showroom.SceneTool;

if (args.Length == 2 && args[0] == "ar-scenes")
{
    using var arLog = new EngineLog(Console.Out);
    ArSceneWriter.WriteAll(args[1], arLog);
    return 0;
}

// Must be tested before the general scene edit, which also takes four arguments and would read
// "expand-model" as the scene file's name.
if (args.Length == 4 && args[0] == "expand-model")
{
    return Edit(log => ModelExpand.Run(args[1], args[2], args[3], log));
}

if (args.Length == 3 && args[0] == "explode-poses")
{
    return Edit(log => ExplodePoses.Run(args[1], args[2], log));
}

if (args.Length == 2 && args[0] == "exploded-view")
{
    return Edit(log => ExplodedViewWriter.Write(args[1], log));
}

if (args.Length == 2 && args[0] == "text-resources")
{
    Showroom.ContentBuilder.ShowroomTextResources.WriteAll(args[1]);
    Console.WriteLine("Wrote the showroom's text resources into " + args[1]);
    return 0;
}

// A keyword with too few words also ends here: "ar-scenes" without a folder is one argument, so it
// prints the usage and returns 2.
if (args.Length is < 4 or > 5)
{
    Console.Error.WriteLine("usage: scene-tool FILE OBJECT BEHAVIOUR OPERATION [TEXT]");
    Console.Error.WriteLine("  Runs OPERATION of BEHAVIOUR on OBJECT of the scene FILE and saves FILE.");
    Console.Error.WriteLine("usage: scene-tool ar-scenes FOLDER");
    Console.Error.WriteLine("  Writes the AR scan scenes into FOLDER.");
    Console.Error.WriteLine("usage: scene-tool expand-model FILE PARENT MODEL");
    Console.Error.WriteLine("  Expands the nodes of MODEL (a .glb/.gltf path under the folder above FILE's) under the object PARENT");
    Console.Error.WriteLine("  (\"-\" for the scene's root) as objects with mesh renderers, keeping ids of parts already there, and saves FILE.");
    Console.Error.WriteLine("usage: scene-tool explode-poses FILE OBJECT");
    Console.Error.WriteLine("  Gives each part below OBJECT its assembled and exploded poses (ExplodePart) and saves FILE.");
    Console.Error.WriteLine("usage: scene-tool exploded-view ASSETS");
    Console.Error.WriteLine("  Writes the exploded-view scene, with its exploded poses, and the models it shows into the assets folder ASSETS.");
    Console.Error.WriteLine("usage: scene-tool text-resources FOLDER");
    Console.Error.WriteLine("  Writes the showroom's hotspot and button lists into FOLDER.");
    return 2;
}

// Without a fifth argument TEXT is null, which makes SceneEdit look for an operation that takes no
// argument; an empty fifth argument still counts as a text.
return Edit(log => SceneEdit.Run(args[0], args[1], args[2], args[3], args.Length == 5 ? args[4] : null, log));

// A scene edit: its faults are one line on standard error and exit code 1.
static int Edit(Action<EngineLog> edit)
{
    using var log = new EngineLog(Console.Out);
    try
    {
        edit(log);
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or SceneFileException or IOException or InvalidDataException)
    {
        // Exceptions outside the filter's four types are not caught here and leave Edit with their
        // stack trace intact.
        Console.Error.WriteLine("scene-tool: " + e.Message);
        return 1;
    }
}
