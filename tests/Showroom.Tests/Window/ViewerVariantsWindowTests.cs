/*
 * Writes a generated model with several paints to disk, opens it in the viewer, then drives the
 * variant list by key presses and one click, taking a screenshot after each step. Paint turns each
 * screenshot into a colour word by counting pixels. The words are compared together at the end, so
 * a failure shows the whole sequence rather than its first wrong step.
 */
using Showroom.App.Shell;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.Platform.UI;
using Showroom.Tests.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The model viewer's variant list: V, Shift+V and a click on a name change the paint the window draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewerVariantsWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _t = new();
    private readonly WindowShots _shots = new("showroom-variant-tests-");

    public void Dispose()
    {
        _t.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void V_shift_v_and_a_click_on_a_name_switch_the_drawn_paint()
    {
        var path = Path.Combine(_t.Root, "paints.glb");
        File.WriteAllBytes(path, VariantModels.Paints());
        HomeScreen.Create(_t.World).Visible = false;
        var viewer = ModelViewer.Open(_t.World, path);
        _t.Host.ScreenWidth = Width;
        _t.Host.ScreenHeight = Height;
        Assert.True(_t.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", _t.Lines));
        var list = viewer.GetBehaviour<ViewerVariantList>()!;

        var seen = new List<string>();
        // seen.Count is read before the new entry is added, so the shots are named 0.png, 1.png
        // and so on in step order.
        void Look(string step) => seen.Add($"{step}: {Paint(_shots.Take(_t, $"{seen.Count}.png", Width, Height))}");
        void Key(params Key[] keys)
        {
            foreach (var k in keys)
            {
                _t.Host.HoldKey(k);
            }

            // One step runs with all the keys down, so Shift and V are held together; releasing
            // them before a second step makes the next V a separate press.
            _t.Host.Step();
            foreach (var k in keys)
            {
                _t.Host.ReleaseKey(k);
            }

            _t.Host.Step();
        }

        Look("opened");
        Key(Platform.Input.Key.V);
        Look("V");
        Key(Platform.Input.Key.V);
        Look("V again");
        Key(Platform.Input.Key.LeftShift, Platform.Input.Key.V);
        Look("Shift+V");
        var row = _t.World.FindObject("Variant 1")!.GetBehaviour<RectBox>()!.WorldCorners(Width, Height);
        // The midpoint of two opposite corners is the row's centre. The paint is blue at this
        // point, so green can only come from the click.
        _t.Host.Click((row.TopLeft + row.BottomRight) / 2);
        Look("click on Green");

        Assert.Equal(["opened: red", "V: blue", "V again: green", "Shift+V: blue", "click on Green: green"], seen);
        Assert.Equal(1, list.Current);
    }

    /// <summary>The paint most of the panel's pixels show.</summary>
    private static string Paint(Png png)
    {
        var (red, green, blue) = (0, 0, 0);
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var c = png.At(x, y);
                // A channel must lead both others by more than 60: (200, 100, 90) counts as red,
                // while greys and white count for nothing.
                red += c.R > c.G + 60 && c.R > c.B + 60 ? 1 : 0;
                green += c.G > c.R + 60 && c.G > c.B + 60 ? 1 : 0;
                blue += c.B > c.R + 60 && c.B > c.G + 60 ? 1 : 0;
            }
        }

        var most = Math.Max(red, Math.Max(green, blue));
        // Sampling every second pixel both ways gives 270 x 480 = 129600 samples, so 2000 is about
        // 1.5% of the window.
        return most < 2000 ? $"no paint ({red} red, {green} green, {blue} blue)" : most == red ? "red" : most == green ? "green" : "blue";
    }
}
