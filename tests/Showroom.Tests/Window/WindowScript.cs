using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;

namespace Showroom.Tests.Window;

/// <summary>
/// Steps a window test takes one at a time between frames: each waits for its condition (or a
/// number of frames after the step before it) and then acts, so synthetic input follows what the
/// world has reached rather than a fixed timetable.
/// </summary>
public sealed class WindowScript
{
    private readonly Queue<(Func<bool> When, Action Do)> _steps = new();

    public int Frame { get; private set; }

    public int StepsLeft => _steps.Count;

    public void Then(Func<bool> when, Action act) => _steps.Enqueue((when, act));

    /// <summary>Acts <paramref name="frames"/> frames after the step before it was done.</summary>
    public void After(int frames, Action act)
    {
        var due = -1;
        Then(() => (due = due < 0 ? Frame + frames : due) <= Frame, act);
    }

    /// <summary>Runs the world in a window until every step is done or <paramref name="maxFrames"/> have passed; the window's exit code.</summary>
    public int Run(World world, int width, int height, string title, int maxFrames = 2000) => RaylibHost.Run(world, new WindowOptions
    {
        Width = width,
        Height = height,
        Title = title,
        BeforeFrame = _ =>
        {
            Frame++;
            if (_steps.TryPeek(out var step) && step.When())
            {
                _steps.Dequeue().Do();
            }
        },
        ShouldQuit = () => _steps.Count == 0 || Frame > maxFrames,
    });
}
