using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// Screenshots of the real window in a temporary folder removed with it. With SHOWROOM_KEEP_SHOTS
/// set to a folder, every shot is also copied there for review.
/// </summary>
public sealed class WindowShots(string prefix) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Runs the world in a window for a few frames and returns its last frame.</summary>
    public Png Take(TestWorld t, string name, int width, int height, int frames = 6) => Take(t.World, t.Lines, name, width, height, frames);

    /// <summary>The same for a world built another way (the program's own wiring); its log lines explain a missing shot.</summary>
    public Png Take(World world, IReadOnlyList<string> lines, string name, int width, int height, int frames = 6)
    {
        var path = Path.Combine(_folder, name);
        var shown = 0;
        var result = RaylibHost.Run(world, new WindowOptions
        {
            Width = width,
            Height = height,
            Title = prefix + name,
            ScreenshotPath = path,
            ShouldQuit = () => shown++ >= frames,
        });

        Assert.Equal(0, result);
        Assert.True(File.Exists(path), string.Join("\n", lines));
        Keep(path);
        var png = new Png(path);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    /// <summary>Copies a shot to SHOWROOM_KEEP_SHOTS when that is set.</summary>
    public static void Keep(string shot)
    {
        var keep = Environment.GetEnvironmentVariable("SHOWROOM_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
