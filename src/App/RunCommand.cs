/*
 * Runs the module from start to orderly end, in a window or headless. RunAsync starts a local
 * content server unless a content address is given, builds the world and host shell on it, opens
 * the start scene and hands over to a run loop. The loop stops on a request held by OrderlyEnd or
 * when the given seconds are up; the finally block then cancels downloads before it stops the
 * server.
 */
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
        // Declared before the end object and so disposed after it, which keeps the log open for
        // Finish in the finally block.
        using var log = new EngineLog(Console.Out, options.LogFile ?? Path.Combine(folders.State, "engine.log"));
        using var end = new OrderlyEnd();
        end.OnSignals();
        ContentServer? server = null;
        World? world = null;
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
            world = ModuleWorld.Create(log, folders, baseAddress, media, tracking);
            TrackingSetup.AddControls(world, simulated);
            var shell = new HostShell(world);
            shell.Home.Status = "内容服务器 Content server " + baseAddress;
            world.Host.Register(shell);
            ScriptProbe.Create(world);
            log.Log(NativeHeap.Outcome);
            world.AddPump(new HeapTrimAfterSceneChange(world, NativeHeap.Trim));
            world.AddPump(new ZTools.PaintChoices(world));
            world.Scenes.OpenNow(HostNames.StartScene);
            if (options.Model != null)
            {
                shell.OpenModelViewer(options.Model, options.Front);
            }

            if (options.Code != null)
            {
                // Only queued here; the shell's pump hides the home screen and posts the code to
                // the bridge once frames run.
                shell.SendCode(options.Code);
            }

            StandardInputCodes.Start(shell.SendCode, world.Host.Post, log.Log);
            return options.Headless ? RunHeadless(world, options, end) : WindowRun.Run(world, options, audio, end, shell);
        }
        finally
        {
            // Still null if setup failed before the world existed; then there are no downloads to
            // cancel, but a started server must still be disposed.
            if (world != null)
            {
                end.Finish(world, log, EndedBecause(world, options));
            }

            if (server != null)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static int RunHeadless(World world, CommandLine options, OrderlyEnd end)
    {
        var host = new HeadlessHost(world) { ScreenWidth = options.Width, ScreenHeight = options.Height };
        // Checked before each frame, so a request lets the current frame finish, and zero seconds
        // runs none.
        while (!end.Requested && !TimeIsUp(world, options))
        {
            host.StepPaced();
        }

        return 0;
    }

    /// <summary>
    /// Without a number of seconds the time is never up. The tolerance absorbs rounding in the
    /// clock: for 2 seconds, 1.9999999999 already counts.
    /// </summary>
    private static bool TimeIsUp(World world, CommandLine options) => options.Seconds is { } seconds && world.Time.Now >= seconds - 1e-9;

    /// <summary>Why the run loop stopped when nothing asked for the end: the time given ran out, or the window was closed.</summary>
    private static string EndedBecause(World world, CommandLine options) =>
        TimeIsUp(world, options) ? "--seconds" : options.Headless ? "the run stopped" : "window closed";
}
