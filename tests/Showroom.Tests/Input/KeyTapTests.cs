using System.Numerics;
using Showroom.Platform.Input;

namespace Showroom.Tests.Input;

/// <summary>Key presses and releases from what a backend reports per frame: keys held at its end, and keys that went down during it.</summary>
public sealed class KeyTapTests
{
    // Per frame: held at the end ("A" or ""), went down during it ("A" or ""); then what the frame reads: pressed, released, held.
    public static TheoryData<string, string[], string> Sequences => new()
    {
        { "a tap within one frame", ["", "A", "", ""], "PR- --- " },
        { "held over two frames", ["A", "A", "A", "", "", ""], "P-H --H -R- " },
        { "released and pressed again within a frame, still held", ["A", "A", "A", "A", "", ""], "P-H P-H -R- " },
        { "released, tapped again within a frame", ["A", "A", "", "A", "", ""], "P-H PR- --- " },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_key_that_went_down_and_up_between_frames_is_still_pressed_and_released_once(string what, string[] frames, string expected)
    {
        var input = new InputState();
        var read = "";
        for (var i = 0; i < frames.Length; i += 2)
        {
            input.BeginFrame(new RawInput(Vector2.Zero, false, false, false, 0f, Keys(frames[i]), null, 1080, 1920, KeysWentDown: Keys(frames[i + 1])));
            read += (input.KeyPressed(Key.A) ? "P" : "-") + (input.KeyReleased(Key.A) ? "R" : "-") + (input.KeyHeld(Key.A) ? "H" : "-") + " ";
        }

        Assert.True(expected == read, $"{what}: expected '{expected}', read '{read}'");
    }

    private static Key[] Keys(string text) => text == "A" ? [Key.A] : [];
}
