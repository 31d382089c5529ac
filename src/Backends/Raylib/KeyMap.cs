/*
 * Builds one table of window key to our key and serves it in two shapes. InputReader walks the
 * list to ask which keys are held, and uses the dictionary to translate presses taken from the
 * library's queue, ignoring those it lacks. Both come from the same Build, so a key added there
 * works for held state and for short taps alike.
 */
using Raylib_cs;
using Showroom.Platform.Input;

namespace Showroom.Backends.Raylib;

/// <summary>Which window keys stand for our keys; a key can have more than one (main row and keypad).</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Window, Key Ours)> Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static fields initialise in textual order, so above it this would
    /// read null. ToDictionary throws on a repeated window key, so each may be listed once; our
    /// keys may repeat.
    /// </summary>
    public static readonly IReadOnlyDictionary<KeyboardKey, Key> Ours = Pairs.ToDictionary(p => p.Window, p => p.Ours);

    private static List<(KeyboardKey, Key)> Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        // Relies on the letters running consecutively in both enums: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++)
        {
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        pairs.AddRange(
        [
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Equal, Key.Plus),
            (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Slash, Key.Slash),
        ]);
        return pairs;
    }
}
