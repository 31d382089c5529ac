using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Scene labels in the real window: placed on their object, readable, hidden by what stands in front.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextLabelWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 480;

    // Any channel at least this bright counts as label ink; nothing else in the scene is near white.
    private const int Ink = 200;

    private static readonly Colour Background = new(0.08f, 0.1f, 0.16f);
    private static readonly Colour Grey = new(0.55f, 0.55f, 0.58f);
    private static readonly Colour Red = new(0.85f, 0.12f, 0.1f);
    private static readonly Colour Plate = new(0.1f, 0.45f, 0.5f);

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-label-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Fact]
    public void A_label_draws_on_its_card_readable_and_behind_what_is_in_front_of_it()
    {
        var world = _world.World;
        var camera = Add<Camera>(world, "Main Camera", Vector3.Zero);
        camera.background = Background;
        camera.cullingMask = ~(1 << 5);

        // The card's front face is at z = 4.5, and the label lies right on it.
        Add<Shape>(world, "card", new Vector3(0f, 0.6f, 5f), new Vector3(4.4f, 1.4f, 1f)).colour = Grey;
        var door = Add<TextLabel>(world, "door", new Vector3(0f, 0.6f, 4.5f));
        door.text = "车门 Door 12";
        door.size = 0.5f;

        var occluder = Add<Shape>(world, "occluder", new Vector3(0.12f, 0.45f, 3.4f), new Vector3(0.22f, 0.7f, 0.2f));
        occluder.colour = Red;

        // "L" has its mass at the left and the bottom, so a mirrored or upside-down picture shows.
        var letter = Add<TextLabel>(world, "letter", new Vector3(-1.2f, -1.1f, 4.5f));
        letter.text = "L";
        letter.size = 0.8f;
        letter.plate = Plate;

        var hidden = Add<TextLabel>(world, "hidden", new Vector3(1.2f, -1.1f, 4.5f));
        hidden.text = "Hidden";
        hidden.size = 0.5f;
        hidden.layer = 5;

        // Moving a little each frame must not rasterise the label again.
        var counts = Add<RasterCount>(world, "counter", Vector3.Zero);
        counts.Moved = door.Transform;

        var png = _shots.Take(_world, "labels.png", Width, Height);

        var doorAt = camera.WorldToScreenPoint(door.Transform.Position, Width, Height);
        var line = Height / (2f * 4.5f * MathF.Tan(30f * Euler.DegToRad)) * door.size;

        // The text's ink: centred on the label's origin, about a line tall, several lines wide.
        var box = FindInk(png, 0, (int)(doorAt.Y - line), Width, (int)(doorAt.Y + line));
        Assert.True(box.Count > 600, $"label ink pixels: {box.Count}");
        Assert.InRange(box.CentreX, doorAt.X - (0.25f * line), doorAt.X + (0.25f * line));
        Assert.InRange(box.CentreY, doorAt.Y - (0.2f * line), doorAt.Y + (0.2f * line));
        Assert.InRange(box.Bottom - box.Top, 0.55f * line, 1.05f * line);
        Assert.InRange(box.Right - box.Left, 3.5f * line, 8f * line);

        // Crisp: most ink is at full brightness rather than smeared into grey.
        var full = CountInk(png, box, 240);
        Assert.True(full > box.Count / 3, $"{full} of {box.Count} ink pixels at full brightness");

        // Between the glyphs the card shows: no box behind the text.
        var card = png.At((int)box.Left + 2, (int)box.Top - 3);
        Assert.True(png.CountNear((int)box.Left, (int)box.Top, (int)box.Right, (int)box.Bottom, card, 30) > box.Count,
            $"card colour {card} between the glyphs");

        // Hidden where the red block stands in front, drawn on either side of it.
        var block = Around(camera, occluder.Transform.Position, new Vector3(0.22f, 0.7f, 0.2f), 0.6f);
        Assert.Equal(0, CountInk(png, block, Ink));
        var red = png.At((int)((block.Left + block.Right) / 2f), (int)doorAt.Y);
        Assert.True(red.R > 120 && red.G < 60, $"occluder red over the label, got {red}");
        var blockWidth = block.Right - block.Left;
        Assert.True(CountInk(png, block with { Left = block.Left - (2f * blockWidth), Right = block.Left - 2f }, Ink) > 50, "label ink left of the occluder");
        Assert.True(CountInk(png, block with { Left = block.Right + 2f, Right = block.Right + (2f * blockWidth) }, Ink) > 50, "label ink right of the occluder");

        var letterAt = camera.WorldToScreenPoint(letter.Transform.Position, Width, Height);
        var letterLine = line * letter.size / door.size;
        var l = FindInk(png, (int)(letterAt.X - letterLine), (int)(letterAt.Y - letterLine), (int)(letterAt.X + letterLine), (int)(letterAt.Y + letterLine));
        Assert.True(l.Count > 200, $"'L' ink pixels: {l.Count}");
        Assert.True(l.MeanX < l.CentreX, $"'L' reads left to right: ink mean x {l.MeanX} left of its middle {l.CentreX}");
        Assert.True(l.MeanY > l.CentreY, $"'L' stands upright: ink mean y {l.MeanY} below its middle {l.CentreY}");
        AssertNear(Plate, png.At((int)l.Right + 6, (int)l.CentreY), "plate right of the 'L'");

        // The plate's corners are rounded: its corner pixel is still the background.
        var plateBox = ColourBox(png, Png.Rgb(Plate), (int)(letterAt.X - (2f * letterLine)), (int)(letterAt.Y - letterLine), (int)(letterAt.X + (2f * letterLine)), (int)(letterAt.Y + letterLine));
        AssertNear(Background, png.At((int)plateBox.Left, (int)plateBox.Top), "rounded plate corner");
        AssertNear(Plate, png.At((int)plateBox.CentreX, (int)plateBox.Top), "plate top edge");

        // Nothing else is ink: not the label on a layer the camera skips, nothing stray.
        var stray = CountInk(png, new InkArea(0, 0, Width, Height), Ink) - box.Count - l.Count;
        Assert.Equal(0, stray);

        Assert.Equal(2, counts.First);
        Assert.Equal(2, counts.Last);
    }

    private static T Add<T>(World world, string name, Vector3 position, Vector3? scale = null)
        where T : Behaviour, new()
    {
        var obj = world.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddBehaviour<T>();
    }

    /// <summary>Screen rectangle of the middle share of a box's front face.</summary>
    private static InkArea Around(Camera camera, Vector3 centre, Vector3 scale, float share)
    {
        var front = centre with { Z = centre.Z - (0.5f * scale.Z) };
        var a = camera.WorldToScreenPoint(front - (0.5f * share * scale with { Z = 0f }), Width, Height);
        var b = camera.WorldToScreenPoint(front + (0.5f * share * scale with { Z = 0f }), Width, Height);
        return new InkArea(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static bool IsInk((int R, int G, int B) c, int level) => c.R >= level && c.G >= level && c.B >= level;

    private static int CountInk(Png png, InkArea area, int level)
    {
        var count = 0;
        area.Each(png, (x, y) => count += IsInk(png.At(x, y), level) ? 1 : 0);
        return count;
    }

    private static InkBox FindInk(Png png, int x0, int y0, int x1, int y1) =>
        Box(png, new InkArea(x0, y0, x1, y1), c => IsInk(c, Ink));

    private static InkBox ColourBox(Png png, (int R, int G, int B) colour, int x0, int y0, int x1, int y1) =>
        Box(png, new InkArea(x0, y0, x1, y1), c => Png.Distance(c, colour) <= 12);

    private static InkBox Box(Png png, InkArea area, Func<(int R, int G, int B), bool> counts)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue, sumX = 0f, sumY = 0f;
        var n = 0;
        area.Each(png, (x, y) =>
        {
            if (counts(png.At(x, y)))
            {
                (left, top, right, bottom) = (MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));
                sumX += x;
                sumY += y;
                n++;
            }
        });
        Assert.True(n > 0, $"nothing found in {area}");
        return new InkBox(left, top, right, bottom, n, sumX / n, sumY / n);
    }

    private static void AssertNear(Colour expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Png.Distance(Png.Rgb(expected), actual) <= 12, $"{what}: expected {Png.Rgb(expected)}, got {actual}");

    private readonly record struct InkArea(float Left, float Top, float Right, float Bottom)
    {
        public void Each(Png png, Action<int, int> visit)
        {
            for (var y = Math.Max(0, (int)Top); y <= Math.Min(png.Height - 1, (int)Bottom); y++)
            {
                for (var x = Math.Max(0, (int)Left); x <= Math.Min(png.Width - 1, (int)Right); x++)
                {
                    visit(x, y);
                }
            }
        }
    }

    private readonly record struct InkBox(float Left, float Top, float Right, float Bottom, int Count, float MeanX, float MeanY)
    {
        public float CentreX => (Left + Right) / 2f;

        public float CentreY => (Top + Bottom) / 2f;

        public static implicit operator InkArea(InkBox b) => new(b.Left, b.Top, b.Right, b.Bottom);
    }

    /// <summary>Nudges a label each frame and notes how many label pictures the window has rasterised.</summary>
    private sealed class RasterCount : Behaviour
    {
        public Transform? Moved { get; set; }

        public int First { get; private set; } = -1;

        public int Last { get; private set; } = -1;

        protected override void OnFrame()
        {
            if (World.Renderer is not RaylibRenderer renderer)
            {
                return;
            }

            // Counted before this frame draws, so the first count is of the first frame.
            if (renderer.LabelsRasterised > 0 && First < 0)
            {
                First = renderer.LabelsRasterised;
            }

            Last = renderer.LabelsRasterised;
            if (Moved != null)
            {
                Moved.LocalPosition += new Vector3(0.001f, 0f, 0f);
            }
        }
    }
}
