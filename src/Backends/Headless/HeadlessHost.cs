using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace Showroom.Backends.Headless;

/// <summary>
/// Runs a world with no window and no sound on a manual clock: each frame advances engine time by
/// a fixed step, as fast as the machine allows. Tests script the pointer and keys through it.
/// </summary>
public sealed class HeadlessHost(World world, float frameSeconds = 1f / 60f)
{
    private readonly HashSet<Key> _keys = [];
    private Vector2 _mouse;
    private readonly bool[] _buttons = new bool[3];
    private float _scroll;
    private bool _first = true;

    public World World { get; } = world;

    public float FrameSeconds { get; set; } = frameSeconds;

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var raw = new RawInput(_mouse, _buttons[0], _buttons[1], _buttons[2], _scroll, [.. _keys], null, ScreenWidth, ScreenHeight, _first);
            _first = false;
            _scroll = 0f;
            World.RunFrame(FrameSeconds, raw);
        }
    }

    /// <summary>
    /// One frame, first giving background work (HTTP, scene reads) up to one frame of real time to
    /// finish, so engine time keeps pace with real I/O while the clock stays fixed.
    /// </summary>
    public void StepPaced()
    {
        var deadline = DateTime.UtcNow.AddSeconds(FrameSeconds);
        while (World.HasBackgroundWork && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        Step();
    }

    /// <summary>Steps frames until the condition holds; false if it still doesn't after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, giving background work (HTTP on loopback, scene reads) real
    /// time between frames; engine time still advances by the fixed step. False after the wall-clock bound.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan? bound = null)
    {
        var deadline = DateTime.UtcNow + (bound ?? TimeSpan.FromSeconds(15));
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            StepPaced();
        }

        return condition();
    }

    public void MoveMouse(Vector2 screenPixels) => _mouse = screenPixels;

    /// <summary>Holds mouse button 0 (primary), 1 (secondary) or 2 (middle).</summary>
    public void Press(int button = 0) => _buttons[button] = true;

    public void Release(int button = 0) => _buttons[button] = false;

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Click(Vector2 screenPixels)
    {
        MoveMouse(screenPixels);
        Press();
        Step();
        Release();
        Step();
    }

    public void Scroll(float amount) => _scroll = amount;

    public void HoldKey(Key key) => _keys.Add(key);

    public void ReleaseKey(Key key) => _keys.Remove(key);
}
