using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Runs a world in a native, resizable window: reads the mouse and keys each frame, runs the
/// frame with the real frame time, and draws through <see cref="RaylibRenderer"/>.
/// </summary>
public static class RaylibHost
{
    /// <summary>Longest frame time handed to the world, so a stall doesn't leap the clock.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>What the window library prints of its own log.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    /// <summary>Runs until the window is closed, <see cref="WindowOptions.ShouldQuit"/> says so, or the engine time is up; 0 when it ended normally.</summary>
    public static int Run(World world, WindowOptions options)
    {
        world.Input.Platform = RuntimePlatform.Desktop;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The window library crashes the process rather than failing when there is no display.
            world.Log.Log("No display to open a window on (DISPLAY is not set); run under Xvfb or use --headless");
            return 1;
        }

        SetTraceLogLevel(TraceLevel);
        SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            world.Log.Log($"Window {options.Width}x{options.Height} could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
            return 1;
        }

        RaylibRenderer? renderer = null;
        try
        {
            // Escape belongs to the module ("back"), not to closing the window.
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(60);
            renderer = new RaylibRenderer(world.Log);
            world.Renderer = renderer;
            options.Audio?.OpenDevice();
            world.Log.Log($"Window {GetRenderWidth()}x{GetRenderHeight()} opened (GL renderer: {GlInfo.Describe()})");
            RunFrames(world, options);
            if (options.ScreenshotPath != null)
            {
                // Draws the state the last frame left once more, this time keeping the pixels.
                renderer.CapturePath = options.ScreenshotPath;
                renderer.Render(world);
            }

            return 0;
        }
        catch (Exception e)
        {
            world.Log.Log($"Window run failed: {e.GetType().Name}: {e.Message}");
            throw;
        }
        finally
        {
            if (world.Renderer == renderer)
            {
                world.Renderer = null;
            }

            renderer?.Dispose();
            options.Audio?.CloseDevice();
            CloseWindow();
            world.Log.Log("Window closed");
        }
    }

    /// <summary>Ctrl+Q went down in the frame just run.</summary>
    internal static bool QuitKeys(World world) =>
        world.Input.KeyPressed(Key.Q) && (world.Input.KeyHeld(Key.LeftControl) || world.Input.KeyHeld(Key.RightControl));

    private static void RunFrames(World world, WindowOptions options)
    {
        var input = new InputReader();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stalls = new LongFrameSummary(clock.Elapsed);
        try
        {
            RunFrames(world, options, input, clock, stalls);
        }
        finally
        {
            if (stalls.Take(clock.Elapsed) is { } rest)
            {
                world.Log.Log(rest);
            }
        }
    }

    private static void RunFrames(World world, WindowOptions options, InputReader input, System.Diagnostics.Stopwatch clock, LongFrameSummary stalls)
    {
        var frameEnd = clock.Elapsed;
        // Ctrl+Q and the program's own quit entry close the window as its close button does.
        while (!WindowShouldClose() && !QuitKeys(world) && options.CloseRequested?.Invoke() != true)
        {
            if (options.ShouldQuit?.Invoke() == true || (options.Seconds is { } seconds && world.Time.Now >= seconds - 1e-9))
            {
                return;
            }

            options.BeforeFrame?.Invoke(world);
            var raw = input.Read();
            world.RunFrame(Math.Clamp(GetFrameTime(), 0f, MaxFrameSeconds), raw);

            // Wall time from one frame's end to the next: what the user sees, waiting for the display included.
            var now = clock.Elapsed;
            var milliseconds = (now - frameEnd).TotalMilliseconds;
            frameEnd = now;
            world.Frames.EndFrame(milliseconds, out var stall);
            if (stall)
            {
                stalls.Note(milliseconds, world.Time.FrameCount);
            }

            // One line at most every ten seconds; the stats count every frame.
            if (stalls.Due(now) is { } line)
            {
                world.Log.Log(line);
            }
        }
    }
}
