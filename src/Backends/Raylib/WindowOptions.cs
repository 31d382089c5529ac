using Showroom.Platform.Engine;

namespace Showroom.Backends.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Showroom";

    /// <summary>Quit once this much engine time has passed; null runs until the window is closed.</summary>
    public double? Seconds { get; init; }

    /// <summary>Where the last frame is written as PNG before the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called on the main thread before each frame (pumping input from other sources, the shell).</summary>
    public Action<World>? BeforeFrame { get; init; }

    /// <summary>Asked before each frame; true ends the run.</summary>
    public Func<bool>? ShouldQuit { get; init; }

    /// <summary>Asks, each frame, to close the window as its close button does (the home screen's quit entry).</summary>
    public Func<bool>? CloseRequested { get; init; }

    /// <summary>The media players' sound; its device is opened with the window and closed with it.</summary>
    public RaylibAudioSink? Audio { get; init; }
}
