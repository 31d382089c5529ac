using System.Numerics;

namespace Showroom.Platform.Input;

/// <summary>
/// A two-finger spread or close step made from a key while the secondary button is held and no
/// primary-button touch is being made: + spreads touches 0 and 1 about the mouse by
/// <see cref="Step"/> pixels, − closes them by as much. A step takes three frames:
/// the fingers land where the last step left them (<c>Began</c>), move (<c>Moved</c>) and lift
/// (<c>Ended</c>). Keys pressed meanwhile wait their turn. Releasing the secondary button lifts
/// the fingers; a primary-button touch starting drops the step (its finger 0 takes over).
/// </summary>
internal sealed class PinchKeySteps
{
    /// <summary>Pixels the fingers' distance changes by in one step.</summary>
    public const float Step = 40f;

    private readonly Queue<float> _waiting = new();

    // Distance between the fingers after the last step. It starts at 0 and never goes below it, so
    // it mirrors a gesture reader that starts from two fingers at one point: each + then reads as
    // spreading and each − as closing.
    private float _spread;
    private float _from;
    private int _frame;

    public void Cancel()
    {
        if (_frame == 1)
        {
            // The fingers never moved.
            _spread = _from;
        }

        _waiting.Clear();
        _frame = 0;
    }

    public void Fill(List<Touch> touches, Vector2 mouse, bool secondary, bool plus, bool minus)
    {
        if (!secondary)
        {
            // A step half done is lifted where it stands.
            if (_frame > 0)
            {
                AddPair(touches, mouse, _frame == 1 ? _from : _spread, 0f, TouchPhase.Ended);
            }

            Cancel();
            return;
        }

        if (plus)
        {
            _waiting.Enqueue(Step);
        }

        if (minus)
        {
            _waiting.Enqueue(-Step);
        }

        switch (_frame)
        {
            case 0 when _waiting.Count > 0:
                _from = _spread;
                _spread = MathF.Max(0f, _spread + _waiting.Dequeue());
                AddPair(touches, mouse, _from, 0f, TouchPhase.Began);
                _frame = 1;
                break;
            case 1:
                AddPair(touches, mouse, _spread, (_spread - _from) / 2f, TouchPhase.Moved);
                _frame = 2;
                break;
            case 2:
                AddPair(touches, mouse, _spread, 0f, TouchPhase.Ended);
                _frame = 0;
                break;
        }
    }

    /// <summary>Touch 0 left of the mouse, touch 1 right of it, <paramref name="spread"/> apart.</summary>
    private static void AddPair(List<Touch> touches, Vector2 mouse, float spread, float moved, TouchPhase phase)
    {
        var half = new Vector2(spread / 2f, 0f);
        var delta = new Vector2(moved, 0f);
        touches.Add(new Touch(0, mouse - half, Vector2.Zero - delta, phase));
        touches.Add(new Touch(1, mouse + half, delta, phase));
    }
}
