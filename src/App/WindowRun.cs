using Showroom.App.Shell;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>The program in a window: the module's world with the desktop host's home screen over it.</summary>
internal static class WindowRun
{
    public static int Run(World world, HostShell shell, CommandLine options, string baseAddress)
    {
        var home = new HomeScreen { Status = "内容服务器 Content server " + baseAddress };
        home.CodeChosen += shell.SendCode;
        home.ClearCacheChosen += () =>
        {
            shell.ClearCache();
            home.Status = "缓存已清除 Cache cleared";
        };
        world.Drawables.Overlays.Add(home);
        return RaylibHost.Run(world, new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Vexora 3D 展厅 · AR",
            Seconds = options.Seconds,
            ScreenshotPath = options.Screenshot,
            BeforeFrame = w =>
            {
                home.Visible = shell.HomeVisible;
                home.Update(w.Input);
            },
        });
    }
}
