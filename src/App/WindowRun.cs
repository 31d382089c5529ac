using Showroom.Backends.Raylib;
using Showroom.App.Shell;
using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>The program in a window: the module's world, with the desktop host's home screen among its UI.</summary>
internal static class WindowRun
{
    public static int Run(World world, CommandLine options, RaylibAudioSink? audio, OrderlyEnd end, HostShell shell) => RaylibHost.Run(world, new WindowOptions
    {
        Width = options.Width,
        Height = options.Height,
        Title = "Vexora 3D 展厅 · AR",
        Seconds = options.Seconds,
        ScreenshotPath = options.Screenshot,
        Audio = audio,
        ShouldQuit = () => end.Requested,
        CloseRequested = () => shell.QuitRequested,
    });
}
