/*
 * Runs the program's shell against built content, opens the showroom with code 1, clicks a paint
 * swatch and measures the body colour in real window screenshots. It then goes home with Escape,
 * opens the showroom again and expects the same paint. Colours are judged by how much closer they
 * come to the swatch, not by equality, because light changes the paint as drawn. Input goes
 * through the host, while the window is used for the pictures.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.Platform.UI;
using Showroom.Tests.Content;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Window;

/// <summary>The showroom's paint swatches as the program wires them: a click repaints the drawn body, and the choice outlives going home.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintChoicesWindowTests(BuiltContent content) : IClassFixture<BuiltContent>, IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Upper limit for waits that run in real time, so a stuck load fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    private readonly WindowShots _shots = new("showroom-paint-tests-");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public async Task A_clicked_swatch_repaints_the_body_and_is_still_on_after_home_and_back()
    {
        await using var road = await ProgramRoad.StartAsync(content.Dir, new EngineLog(capture: true));
        // Added before the showroom opens and kept through both visits, so the same instance is
        // there when the second row of swatches appears.
        road.World.AddPump(new PaintChoices(road.World));
        (road.Host.ScreenWidth, road.Host.ScreenHeight) = (Width, Height);

        var row = OpenCodeOne(road);
        var before = Body(road, "before.png");
        // The swatch furthest from the paint drawn now, so the change cannot be mistaken for light.
        var (chosen, target) = Enumerable.Range(0, road.World.FindBehaviours<Button>().Count(b => b.Object.Name.StartsWith("Paint ", StringComparison.Ordinal)))
            .Where(i => i != row.Current)
            .Select(i => (i, SwatchColour(road, i)))
            .MaxBy(s => Distance(s.Item2, before));
        // The corners are computed for the same size as the host's screen, so their midpoint can
        // be used directly as a click position.
        var swatch = road.World.FindObject($"Paint {chosen}")!.GetBehaviour<RectBox>()!.WorldCorners(Width, Height);
        road.Host.Click((swatch.TopLeft + swatch.BottomRight) / 2);
        road.Host.Step(2);
        var after = Body(road, "after.png");
        // The body must come at least 40 closer to the swatch: if it began 200 away, it has to end
        // below 160.
        Assert.True(Distance(after, target) < Distance(before, target) - 40, $"swatch {chosen} {target}: the body went from {before} to {after}");

        // Home (Esc), then code 1 again: the showroom opens anew and the body still wears the chosen paint.
        var backs = road.Shell.BackCalls;
        road.Host.HoldKey(Key.Escape);
        road.Host.Step();
        road.Host.ReleaseKey(Key.Escape);
        // The counter was read before the key went down, so an earlier return home cannot satisfy
        // this wait.
        Assert.True(road.Host.RunUntilReal(() => road.Shell.BackCalls > backs, _bound), "the home screen did not come back");
        road.Host.Step(10);
        var again = OpenCodeOne(road);
        // A different row object proves that the showroom was rebuilt, so the paint was applied
        // again and did not merely stay on the old body.
        Assert.NotSame(row, again);
        var reopened = Body(road, "reopened.png");
        Assert.True(Distance(reopened, target) < Distance(before, target) - 40, $"swatch {chosen} {target}: reopened, the body is {reopened} (first {before}, chosen {after})");
        Assert.Equal(chosen, again.Current);
        Assert.DoesNotContain(road.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends the code and waits until exactly one swatch row exists and background work is done.
    /// Used for both visits, so the two measurements start from the same resting view.
    /// </summary>
    private static PaintSwatchRow OpenCodeOne(ProgramRoad road)
    {
        road.Shell.SendCode("1");
        Assert.True(road.Host.RunUntilReal(() => road.World.FindBehaviours<PaintSwatchRow>().Count == 1 && !road.World.HasBackgroundWork, _bound), string.Join("\n", road.Log.Lines.TakeLast(20)));
        // The orbit camera eases to rest, so the door is where it is projected.
        road.Host.Step(120);
        return road.World.FindBehaviours<PaintSwatchRow>().Single();
    }

    /// <summary>The mean colour of a patch at the front door's centre in a real window's frame.</summary>
    private (int R, int G, int B) Body(ProgramRoad road, string shot)
    {
        var png = _shots.Take(road.World, road.Log.Lines, shot, Width, Height);
        var door = road.World.FindObject("DoorFrontLeft")!.GetBehaviour<MeshRenderer>()!;
        // Takes the centre of the door's mesh from local space to world space and then to pixels,
        // using the camera as it stands after the screenshot.
        var at = road.World.Drawables.MainCamera!.WorldToScreenPoint(door.Transform.TransformPoint(door.Mesh!.Bounds.Centre), Width, Height);
        var (r, g, b, n) = (0, 0, 0, 0);
        // Six pixels to either side of the centre give a patch of 13 x 13, or 169 samples, which
        // evens out small differences in shade. The patch must lie inside the picture.
        for (var y = (int)at.Y - 6; y <= (int)at.Y + 6; y++)
        {
            for (var x = (int)at.X - 6; x <= (int)at.X + 6; x++)
            {
                var c = png.At(x, y);
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        }

        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Reads the colour from the swatch's "Colour" child and scales it from 0..1 to 0..255, cutting
    /// off fractions: 0.5 becomes 127.
    /// </summary>
    private static (int R, int G, int B) SwatchColour(ProgramRoad road, int index)
    {
        var c = road.World.FindObject($"Paint {index}")!.Transform.FindChild("Colour")!.Owner.GetBehaviour<Image>()!.colour;
        return ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
    }

    /// <summary>
    /// Straight-line distance in RGB, from 0 for equal colours to about 442 between black and
    /// white.
    /// </summary>
    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
