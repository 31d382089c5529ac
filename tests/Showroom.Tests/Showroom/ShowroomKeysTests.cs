/*
 * Presses keys in the loaded sample showroom and checks one effect for each row of a table. A case
 * opens the scene, rests the pointer on a ball, notes the orbit's targets, presses the row's keys
 * in turn, and reduces the quantity asked for to a short string. The targets have to be noted
 * before the first key, since heading, pitch and distance are judged by their change.
 */
using System.Numerics;
using Showroom.Platform.Input;
using Showroom.Tests.Content;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The showroom's keys, pressed in the sample showroom with the pointer resting on a ball.</summary>
public sealed class ShowroomKeysTests(BuiltContent content) : ServedShowroom(content)
{
    // Keys pressed in turn (held for a few frames each), what is read, and what it reads afterwards.
    public static TheoryData<string, string, string> Keys => new()
    {
        { "Right", "heading", "+" },
        { "Left", "heading", "-" },
        { "Up", "pitch", "+" },
        { "Down", "pitch", "-" },
        { "Plus", "distance", "-" },
        { "PageUp", "distance", "-" },
        { "Minus", "distance", "+" },
        { "PageDown", "distance", "+" },
        { "Space", "panel", "open" },
        { "Enter", "panel", "open" },
        // No mode is current on arrival: the group's button comes first, then the mode's own.
        { "Digit1", "mode", "0" },
        { "Digit2", "mode", "1" },
        { "Digit3", "mode", "2" },
        { "Digit5", "mode", "4" },
        { "Digit9", "mode", "8" },
        // From one group to another, and within the current group.
        { "Digit2 Digit7", "mode", "6" },
        { "Digit6 Digit8", "mode", "7" },
        { "F1", "help", "shown" },
        { "Slash", "help", "shown" },
        { "F1 F1", "help", "hidden" },
        { "F1 Escape", "help", "hidden" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_does_its_job_in_the_showroom(string keys, string what, string expected)
    {
        Open();
        var home = T.World.FindObject("HomeControl")!;
        var showroomKeys = home.GetBehaviour<ShowroomKeys>()!;
        var orbit = showroomKeys.orbit!;
        var ball = HoverABall(showroomKeys.hover!);
        var before = (orbit.targetX, orbit.targetY, orbit.targetDistance);

        // The names are separate presses, not a chord: "F1 F1" shows the help and then hides it.
        // The step after each release lets the key be seen up before the next press.
        foreach (var key in keys.Split(' '))
        {
            var k = Enum.Parse<Key>(key);
            T.Host.HoldKey(k);
            T.Host.Step(10);
            T.Host.ReleaseKey(k);
            T.Host.Step();
        }

        T.Host.RunUntilReal(() => T.World.Routines.Count == 0);
        var panel = T.World.FindBehaviours<NteId>().Single();
        var modes = showroomKeys.modes!;
        // A mode is read as the indexes of the buttons that cannot be pressed. "Digit2 Digit7"
        // gives "6" only if button 1 has been enabled again; otherwise it would read "1,6" and
        // fail.
        var read = what switch
        {
            "heading" => Sign(orbit.targetX - before.targetX),
            "pitch" => Sign(orbit.targetY - before.targetY),
            "distance" => Sign(orbit.targetDistance - before.targetDistance),
            "panel" => panel.ob!.ActiveSelf ? "open" : "closed",
            "mode" => string.Join(",", Enumerable.Range(0, modes.bnts.Length).Where(m => !modes.bnts[m].interactable)),
            "help" => showroomKeys.help!.ActiveSelf ? "shown" : "hidden",
            _ => throw new ArgumentException(what),
        };
        Assert.True(expected == read, $"{keys}: {what} expected '{expected}', read '{read}' (hovered {ball.Object.Name})");
    }

    /// <summary>
    /// Changes within 0.01 either way read "0", which no heading, pitch or distance row expects, so
    /// a key without effect fails its case.
    /// </summary>
    private static string Sign(float d) => d > 0.01f ? "+" : d < -0.01f ? "-" : "0";

    /// <summary>Rests the pointer on a ball in sight and away from the interface.</summary>
    private qiuDown HoverABall(HotspotHover hover)
    {
        var camera = T.World.Drawables.MainCamera!;
        foreach (var ball in T.World.FindBehaviours<qiuDown>())
        {
            var p = camera.WorldToScreenPoint(ball.Transform.Position, T.Host.ScreenWidth, T.Host.ScreenHeight);
            var at = new Vector2(p.X, p.Y);
            // Z > 0 drops balls behind the camera, whose projection can still land within the
            // bounds. PickAt drops those covered by something else.
            if (p.Z > 0 && p.X is > 50 and < 1030 && p.Y is > 400 and < 1500 && !T.World.Ui.IsPointerOverUi(at) && T.World.PickAt(at)?.Object == ball.Object)
            {
                T.Host.MoveMouse(at);
                T.Host.Step();
                // The hover itself has the last word; if it holds another ball or none, the
                // pointer moves on to the next candidate.
                if (hover.Current == ball)
                {
                    return ball;
                }
            }
        }

        throw new InvalidOperationException("no ball in sight to hover");
    }
}
