using Showroom.App.Content;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Backends.Media;
using Showroom.Backends.Raylib;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Storage;
using ZTools;

namespace Showroom.App;

/// <summary><c>run</c>: the module in a window (or headless), with the desktop host shell and, unless told otherwise, the embedded content server.</summary>
public static class RunCommand
{
    public static async Task<int> RunAsync(CommandLine options)
    {
        var folders = AppFolders.ForUser(options.DataDir);
        using var log = new EngineLog(Console.Out, options.LogFile ?? Path.Combine(folders.State, "engine.log"));
        ContentServer? server = null;
        try
        {
            string baseAddress;
            if (options.ContentUrl != null)
            {
                baseAddress = options.ContentUrl;
            }
            else
            {
                server = await ContentSetup.StartServerAsync(ContentSetup.PrepareFolder(options.ContentDir, log), 0, log);
                baseAddress = server.BaseAddress;
            }

            log.Log($"Content server {baseAddress}; persistent data folder {folders.Data}");
            // Headless runs keep a manual clock, so players wait for each frame instead of dropping it.
            var audio = options.Headless ? null : new RaylibAudioSink(log);
            var media = new FfmpegMediaBackend(new MediaBackendOptions { Audio = audio, WaitForFrames = options.Headless });
            using var tracking = TrackingSetup.Create(options.Camera, log, out var simulated, portrait: options.Height >= options.Width);
            var world = ModuleWorld.Create(log, folders, baseAddress, media, tracking);
            TrackingSetup.AddControls(world, simulated);
            var shell = new HostShell(world);
            shell.Home.Status = "内容服务器 Content server " + baseAddress;
            world.Host.Register(shell);
            ScriptProbe.Create(world);
            log.Log(NativeHeap.Outcome);
            world.AddPump(new HeapTrimAfterSceneChange(world, NativeHeap.Trim));
            world.Scenes.OpenNow(HostNames.StartScene);
            if (options.Model != null)
            {
                shell.OpenModelViewer(options.Model);
            }

            if (options.Code != null)
            {
                shell.SendCode(options.Code);
            }

            StandardInputCodes.Start(shell.SendCode, world.Host.Post, log.Log);
            return options.Headless ? RunHeadless(world, options) : WindowRun.Run(world, options, audio, shell);
        }
        finally
        {
            if (server != null)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static int RunHeadless(World world, CommandLine options)
    {
        var host = new HeadlessHost(world) { ScreenWidth = options.Width, ScreenHeight = options.Height };
        var stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        while (!stop && (options.Seconds == null || world.Time.Now < options.Seconds.Value - 1e-9))
        {
            host.StepPaced();
        }

        return 0;
    }
}
