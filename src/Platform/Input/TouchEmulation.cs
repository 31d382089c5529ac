using System.Numerics;

namespace Showroom.Platform.Input;

/// <summary>
/// Touches made with the mouse when the device reports none. The left button is finger 0. Holding
/// Left Ctrl adds finger 1 mirrored about the point where the press began, so moving to or from
/// that point pinches. Holding Left Alt turns instead: both fingers sit <see cref="TurnRadius"/>
/// from the press point on the line through the mouse, so only the angle between them changes.
/// </summary>
internal sealed class TouchEmulation
{
    /// <summary>Pixels from the press point to each finger of a turn.</summary>
    public const float TurnRadius = 100f;

    /// <summary>How far the mouse must be from the press point before a turn has a direction.</summary>
    public const float TurnStart = 4f;

    private enum Gesture
    {
        None,
        Pinch,
        Turn,
    }

    private bool _down;
    private Vector2 _pressPoint;
    private Vector2 _last0;
    private Gesture _second;
    private Vector2 _last1;

    public void Reset()
    {
        _down = false;
        _second = Gesture.None;
    }

    public void Fill(List<Touch> touches, Vector2 mouse, bool left, bool ctrl, bool alt)
    {
        if (left && !_down)
        {
            _pressPoint = mouse;
            _last0 = mouse;
        }

        var wanted = !left ? Gesture.None : ctrl ? Gesture.Pinch : alt && Vector2.Distance(mouse, _pressPoint) >= TurnStart ? Gesture.Turn : Gesture.None;
        var direction = mouse == _pressPoint ? Vector2.UnitX : Vector2.Normalize(mouse - _pressPoint);
        var at0 = wanted == Gesture.Turn ? _pressPoint + (direction * TurnRadius) : mouse;

        if (left || _down)
        {
            var phase = !_down ? TouchPhase.Began : !left ? TouchPhase.Ended : at0 != _last0 ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, at0, phase == TouchPhase.Began ? Vector2.Zero : at0 - _last0, phase));
            _last0 = at0;
        }

        _down = left;
        if (_second != Gesture.None && _second != wanted)
        {
            // A finger lifted (or the gesture changed): it ends here and a new one begins next frame.
            touches.Add(new Touch(1, _last1, Vector2.Zero, TouchPhase.Ended));
            _second = Gesture.None;
            return;
        }

        if (wanted == Gesture.None)
        {
            return;
        }

        var at1 = wanted == Gesture.Pinch ? (2f * _pressPoint) - mouse : _pressPoint - (direction * TurnRadius);
        var began = _second == Gesture.None;
        var moved = at1 != _last1;
        touches.Add(new Touch(1, at1, began ? Vector2.Zero : at1 - _last1, began ? TouchPhase.Began : moved ? TouchPhase.Moved : TouchPhase.Stationary));
        _second = wanted;
        _last1 = at1;
    }
}
