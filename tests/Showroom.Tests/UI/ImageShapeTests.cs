/*
 * Draws two images under a half-transparent canvas group and checks the quads they give. One has a
 * clear top, a blue bottom and rounded corners; the other is plain and shows the defaults.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

/// <summary>What an image's rounded corners and shade put into the draw list.</summary>
public sealed class ImageShapeTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_shade_takes_tint_and_group_alpha_a_clear_top_still_draws_and_the_radius_is_in_pixels()
    {
        var canvas = _rig.AddCanvas();
        canvas.AddBehaviour<CanvasGroup>().alpha = 0.5f;
        var fade = _rig.Add<Image>("fade", canvas, Vector2.Zero, new Vector2(400, 200));
        fade.colour = Colour.Clear;
        fade.colourBottom = new Colour(0f, 0f, 1f);
        fade.cornerRadius = 30;
        var flat = _rig.Add<Image>("flat", canvas, Vector2.Zero, new Vector2(400, 200));
        flat.colour = new Colour(1f, 0f, 0f);

        // Keyed by object name, so names must be unique; a dropped quad would make the lookups
        // below throw.
        var quads = _rig.Draw().Commands.OfType<UiQuadCommand>().ToDictionary(q => q.Source.Object.Name);

        Assert.Equal(new Colour(0f, 0f, 1f, 0.5f), quads["fade"].BottomColour);
        Assert.Equal(0f, quads["fade"].Colour.A);

        // A canvas unit is half a pixel in the 540 x 960 rig.
        Assert.Equal(15f, quads["fade"].CornerRadius);
        // Without a bottom colour of its own, an image shades to its main colour, and its corners
        // are square.
        Assert.Equal((quads["flat"].Colour, 0f), (quads["flat"].BottomColour, quads["flat"].CornerRadius));
    }
}
