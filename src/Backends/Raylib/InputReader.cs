using Raylib_cs;
using Showroom.Platform.Input;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard into one frame's raw input. Mouse buttons are read as
/// held or not: the library keeps no queue of button events, so a press and release that both
/// fall between two frames is not seen.
/// </summary>
internal sealed class InputReader
{
    /// <summary>Axis units per wheel notch, as the module expects from "Mouse ScrollWheel".</summary>
    public const float ScrollPerNotch = 0.1f;

    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _wentDown = [];
    private bool _first = true;

    public RawInput Read()
    {
        _held.Clear();
        foreach (var (window, ours) in KeyMap.Pairs)
        {
            if (IsKeyDown(window))
            {
                _held.Add(ours);
            }
        }

        // A tap shorter than a frame is down and up again by the time the state is read; the
        // library's queue of key presses still has it.
        _wentDown.Clear();
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            if (KeyMap.Ours.TryGetValue(k, out var ours))
            {
                _wentDown.Add(ours);
            }
        }

        var raw = new RawInput(
            GetMousePosition(),
            IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonDown(MouseButton.Right),
            IsMouseButtonDown(MouseButton.Middle),
            GetMouseWheelMove() * ScrollPerNotch,
            [.. _held],
            null,
            GetRenderWidth(),
            GetRenderHeight(),
            _first,
            [.. _wentDown]);
        _first = false;
        return raw;
    }
}
