using System.Collections.Concurrent;
using Showroom.App;
using Showroom.Backends.Headless;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Storage;
using ZTools;

// A run of the module for tests to interrupt in the middle of a download, in a process of its own
// so that it can be killed. "image" and "bundle" take the roads of load codes 2 and 1; "video" takes
// code 2's road into the AR scene, then a click on point 103 downloads that point's video. Standard
// input takes "home" (the return-to-home control) and "quit" (the run ends as the program's does,
// through its orderly end).
if (args.Length != 2 || args[1] is not ("image" or "bundle" or "video"))
{
    Console.Error.WriteLine("usage: interrupted-run CONTENT-URL image|bundle|video");
    return 2;
}

var kind = args[1];
var log = new EngineLog(Console.Out);
var world = ModuleWorld.Create(log, AppFolders.ForUser(), args[0]);
var host = new HeadlessHost(world);
var commands = new ConcurrentQueue<string>();
var reader = new Thread(() =>
{
    while (Console.ReadLine() is { } line)
    {
        commands.Enqueue(line.Trim());
    }
})
{ IsBackground = true };
reader.Start();

world.Scenes.OpenNow(HostNames.StartScene);
world.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, kind == "bundle" ? "1" : "2");
var clicked = kind != "video";
while (true)
{
    host.StepPaced();
    if (!clicked && world.FindBehaviours<ARmsJson>().FirstOrDefault() is { keyValuePairs.Count: > 0 })
    {
        world.FindBehaviours<ARxiaoguo>().Single().datain("103", "");
        clicked = true;
    }

    while (commands.TryDequeue(out var command))
    {
        switch (command)
        {
            case "quit":
                using (var end = new OrderlyEnd())
                {
                    end.Request("quit");
                    end.Finish(world, log, "quit");
                }

                return 0;
            case "home":
                world.CreateObject("Home control").AddBehaviour<YSpost>().quit();
                log.Log("Home pressed");
                break;
            default:
                log.Log("Unknown command '" + command + "'");
                break;
        }
    }
}
