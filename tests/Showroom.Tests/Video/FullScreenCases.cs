using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>
/// A window and where full screen puts the video on it, in screen pixels: upright and 16:9 as
/// large as fits, portrait windows too; with the size lines the rotated rule logs either way.
/// </summary>
public sealed record FullScreenCase(int Width, int Height, Rect Shown, string FirstLine, string SizeLine)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>The window table and the enter/leave sequences the panel and the widget share.</summary>
public static class FullScreenCases
{
    public static TheoryData<FullScreenCase> Windows =>
    [
        new(1080, 1920, new Rect(0, 656.25f, 1080, 607.5f), "1920XXXX小1920", "1920XXXX小1080"),
        new(540, 960, new Rect(0, 328.125f, 540, 303.75f), "960XXXX小960", "960XXXX小540"),
        new(1536, 2048, new Rect(0, 592, 1536, 864), "2730.6667XXXX小2730.6667", "2048XXXX小1152"),
        new(1080, 2340, new Rect(0, 866.25f, 1080, 607.5f), "1920XXXX小1920", "1920XXXX小1080"),
        new(1920, 1080, new Rect(0, 0, 1920, 1080), "3413.3333XXXX小3413.3333", "1080XXXX小607.5"),
        new(2560, 1080, new Rect(320, 0, 1920, 1080), "4551.1113XXXX小4551.1113", "1080XXXX小607.5"),
        new(1024, 768, new Rect(0, 96, 1024, 576), "1820.4445XXXX小1820.4445", "768XXXX小432.00003"),
    ];

    /// <summary>E enters, L leaves, | ends the frame.</summary>
    public static TheoryData<string> Sequences => ["ELEL", "E|LEL", "ELE|L"];

    public static void Play(string sequence, Action toggle, Action step)
    {
        foreach (var move in sequence)
        {
            if (move == '|')
            {
                step();
            }
            else
            {
                toggle();
            }
        }
    }

    /// <summary>The view's corners where the case puts them, upright: its own top edge along the top.</summary>
    public static void AssertCovers(FullScreenCase c, ScreenQuad corners)
    {
        var (l, t, r, b) = (c.Shown.X, c.Shown.Y, c.Shown.X + c.Shown.Width, c.Shown.Y + c.Shown.Height);
        var expected = new ScreenQuad(new(l, b), new(l, t), new(r, t), new(r, b));
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(expected[i], corners[i]) < 0.5f, $"{c}: corner {i} at {corners[i]}, expected {expected[i]}");
        }
    }
}
