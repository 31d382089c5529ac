using Raylib_cs;
using Showroom.Platform.Input;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>Reads the window's mouse and keyboard into one frame's raw input.</summary>
internal sealed class InputReader
{
    /// <summary>Axis units per wheel notch, as the module expects from "Mouse ScrollWheel".</summary>
    public const float ScrollPerNotch = 0.1f;

    private readonly HashSet<Key> _held = [];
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
            _first);
        _first = false;
        return raw;
    }
}
