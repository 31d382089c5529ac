using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Moves the simulated phone from the window's input, once per frame (docs/input.md): right drag
/// tilts and turns it, middle drag (or Shift + right drag) slides it over the desk, the wheel
/// brings it closer, Page Up / Page Down and 1 to 9 aim it at a card, Home levels it.
/// The left button stays free for touches on the scene.
/// </summary>
public sealed class SimulatedPhoneControls(SimulatedCamera camera, InputState input) : IFramePump
{
    private const float DegreesPerPixel = 0.3f;
    private int _card;

    public void Pump()
    {
        var start = camera.Pose;
        var pose = start;
        var dx = input.Axis(InputState.MouseXAxis) / input.AxisScale;
        var dy = -input.Axis(InputState.MouseYAxis) / input.AxisScale;
        var shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        if (input.Button(2) || (input.Button(1) && shift))
        {
            var metresPerPixel = pose.Distance / 600;
            pose = pose with { X = pose.X - (dx * metresPerPixel), Y = pose.Y + (dy * metresPerPixel) };
        }
        else if (input.Button(1))
        {
            pose = pose with { Azimuth = pose.Azimuth + (dx * DegreesPerPixel), Tilt = Math.Clamp(pose.Tilt + (dy * DegreesPerPixel), 0, 75) };
        }

        var scroll = input.Axis(InputState.ScrollAxis);
        if (scroll != 0)
        {
            pose = pose with { Distance = Math.Clamp(pose.Distance * (1 - (0.1 * scroll)), 0.12, 1.5) };
        }

        var cards = camera.Cards;
        var count = cards.Count;
        if (count > 0)
        {
            var aim = input.KeyPressed(Key.PageDown) ? (_card + 1) % count
                : input.KeyPressed(Key.PageUp) ? (_card + count - 1) % count
                : DigitPressed() is { } digit && digit < count ? digit : -1;
            if (aim >= 0)
            {
                _card = aim;
                pose = pose with { X = cards[aim].CentreX, Y = cards[aim].CentreY };
            }
        }

        if (input.KeyPressed(Key.Home))
        {
            pose = pose with { Tilt = 0, Azimuth = 0, Roll = 0 };
        }

        // Only a move is written back: the camera may have put the phone over a new desk's first card meanwhile.
        if (pose != start)
        {
            camera.Pose = pose;
        }
    }

    private int? DigitPressed()
    {
        for (var k = Key.Digit1; k <= Key.Digit9; k++)
        {
            if (input.KeyPressed(k))
            {
                return k - Key.Digit1;
            }
        }

        return null;
    }
}
