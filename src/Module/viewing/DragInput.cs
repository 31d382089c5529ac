using Showroom.Platform.Input;

namespace ZTools;

internal enum DragKind
{
    None,
    Mouse,
    Touch,
}

/// <summary>
/// Whether this frame's pointer motion is a drag for the cameras. On the desktop the touch list
/// is made from the mouse: a plain drag (finger 0 alone) is mouse use with no touch present, and
/// only an emulated two-finger gesture counts as touches.
/// </summary>
internal static class DragInput
{
    public static DragKind Read(InputState input)
    {
        var touches = TouchesPresent(input);
        var held = input.Button(0) || (touches && input.Touches.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)));
        if (!held)
        {
            return DragKind.None;
        }

        if (!touches)
        {
            return DragKind.Mouse;
        }

        // A touch in any other phase than moved applies nothing this frame.
        return input.Touches[0].Phase == TouchPhase.Moved ? DragKind.Touch : DragKind.None;
    }

    private static bool TouchesPresent(InputState input) =>
        input.TouchesEmulated ? input.TouchCount > 1 : input.TouchCount > 0;
}
