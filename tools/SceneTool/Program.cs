using Showroom.Platform.Diagnostics;
using Showroom.Platform.Scenes;
using Showroom.SceneTool;

if (args.Length == 2 && args[0] == "ar-scenes")
{
    using var arLog = new EngineLog(Console.Out);
    ArSceneWriter.WriteAll(args[1], arLog);
    return 0;
}

if (args.Length is < 4 or > 5)
{
    Console.Error.WriteLine("usage: scene-tool FILE OBJECT BEHAVIOUR OPERATION [TEXT]");
    Console.Error.WriteLine("  Runs OPERATION of BEHAVIOUR on OBJECT of the scene FILE and saves FILE.");
    Console.Error.WriteLine("usage: scene-tool ar-scenes FOLDER");
    Console.Error.WriteLine("  Writes the AR scan scenes into FOLDER.");
    return 2;
}

using var log = new EngineLog(Console.Out);
try
{
    SceneEdit.Run(args[0], args[1], args[2], args[3], args.Length == 5 ? args[4] : null, log);
    return 0;
}
catch (Exception e) when (e is ArgumentException or SceneFileException or IOException)
{
    Console.Error.WriteLine("scene-tool: " + e.Message);
    return 1;
}
