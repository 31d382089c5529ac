/*
 * Loads pictures from the test server through ShowPicture and looks at the sprite that ends up on
 * the panel. InitializeAsync publishes two pictures of different sizes, so a test can tell from
 * the texture's dimensions which one is shown. Loading goes on in routines after the call returns,
 * so the tests run those to their end before they check the result.
 */
using System.Numerics;
using Showroom.App.Content;
using Showroom.Platform.Mathematics;

namespace Showroom.Tests.PanelMedia;

public sealed class PanelPictureTests : PanelFixture
{
    private const string Wide = "files/pictures/wide.png";
    private const string Tall = "files/pictures/tall.png";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.Put(Wide, PanelSamples.WidePicture);
        Server.Put(Tall, PanelSamples.TallPicture);
    }

    [Fact]
    public void A_picture_becomes_a_sprite_of_the_whole_texture_pivoted_at_the_bottom_left()
    {
        var before = T.Lines.Count;
        Panel.ShowPicture(Wide);
        // Checked before any step: the address has to be logged by the call itself, as its first
        // new line.
        Assert.Equal(Wide, T.Lines[before]);
        RunRoutinesToEnd();

        var sprite = Panel.Rimag!.sprite!;
        Assert.Equal((40, 20), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0f, 0f, 40f, 20f), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // Red, decoded: the first pixel's red well above its blue.
        Assert.True(sprite.Texture.Pixels[0] > 200 && sprite.Texture.Pixels[2] < 50);
    }

    [Theory]
    [InlineData("files/pictures/missing.png", "HTTP/1.1 404 Not Found")]
    [InlineData("files/pictures/words.png", "is not a PNG or JPEG image")]
    [InlineData("files/pictures/reset.png", "Connection lost")]
    public void A_failed_picture_logs_the_error_and_keeps_the_sprite_shown(string address, string error)
    {
        // Each address fails at a different stage. Nothing is published for missing.png, words.png
        // arrives but can't be decoded, and reset.png is a valid picture, so its failure can come
        // from the connection fault alone.
        Server.Put("files/pictures/words.png", "not a picture at all");
        Server.Put("files/pictures/reset.png", PanelSamples.WidePicture);
        Server.Server.Faults.Add(ContentFault.Reset("/files/pictures/reset.png"));
        // A good picture goes first, as there must be a sprite on show for the failure to leave in
        // place.
        Panel.ShowPicture(Wide);
        RunRoutinesToEnd();
        var shown = Panel.Rimag!.sprite;

        Panel.ShowPicture(address);
        RunRoutinesToEnd();

        Assert.Same(shown, Panel.Rimag.sprite);
        Assert.Contains(error, T.Lines[^1]);
    }

    [Fact]
    public void The_last_picture_to_arrive_wins_not_the_last_asked_for()
    {
        // Slow enough that the wide picture surely lands first, even on a loaded machine.
        Server.Server.Faults.Add(ContentFault.Trickle("/" + Tall, 8, TimeSpan.FromMilliseconds(100)));
        Panel.ShowPicture(Tall);
        Panel.ShowPicture(Wide);

        Assert.True(T.Host.RunUntilReal(() => Panel.Rimag!.sprite != null));
        // A width of 40 proves the wide picture landed first although it was asked for second; the
        // tall one, 16 x 32, then replaces it.
        Assert.Equal(40, Panel.Rimag!.sprite!.Texture.Width);
        RunRoutinesToEnd();
        Assert.Equal((16, 32), (Panel.Rimag.sprite!.Texture.Width, Panel.Rimag.sprite.Texture.Height));
    }
}
