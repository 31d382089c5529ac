/*
 * Checks how a finished WebRequest turns its body into pixels. Each test sends a real request to
 * the shared content server and pumps the service until it is done, because the body can be
 * decoded only then. Images are recognised by their content, and both unknown and damaged data end
 * in InvalidDataException, told apart by the message.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;

namespace Showroom.Tests.Net;

public sealed class DecodeImageTests : IClassFixture<TestContentServer>
{
    private readonly TestContentServer _server;

    public DecodeImageTests(TestContentServer server) => _server = server;

    [Fact]
    public void A_png_decodes_to_rgba_top_row_first()
    {
        using var log = new EngineLog();
        using var http = new HttpService(new HttpSettings(), log);
        using var request = http.Get(_server.Url("/image.png"));
        request.Send();
        Frames.RunUntilDone(http, request);

        var image = request.DecodeImage();
        Assert.Equal(2, image.Width);
        Assert.Equal(2, image.Height);
        // Four bytes per pixel, so 2 x 2 pixels give 16 bytes: red and green in the top row, then
        // blue and a white with alpha 128 in the bottom row. The 128 also shows that colour is not
        // multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 }, image.Rgba);
        // Reading the property twice gives one and the same object, so callers share it.
        Assert.Same(request.Texture, request.Texture);
    }

    [Theory]
    [InlineData("/text")]
    [InlineData("/bytes?n=0")]
    public void A_body_that_is_not_an_image_throws_invalid_data(string path)
    {
        using var log = new EngineLog();
        using var http = new HttpService(new HttpSettings(), log);
        using var request = http.Get(_server.Url(path));
        request.Send();
        Frames.RunUntilDone(http, request);

        // The empty body takes the same path as plain text: there is nothing in it to recognise as
        // an image.
        var e = Assert.Throws<InvalidDataException>(() => request.DecodeImage());
        Assert.Contains("is not a PNG or JPEG image", e.Message);
        // The property fails like the method does and does not return null.
        Assert.Throws<InvalidDataException>(() => request.Texture);
    }

    [Fact]
    public void A_corrupt_png_throws_invalid_data()
    {
        using var log = new EngineLog();
        using var http = new HttpService(new HttpSettings(), log);
        using var request = http.Get(_server.Url("/corrupt.png"));
        request.Send();
        Frames.RunUntilDone(http, request);

        // This body is recognised as a PNG but cannot be read to the end, hence a message
        // different from that for unknown data.
        var e = Assert.Throws<InvalidDataException>(() => request.DecodeImage());
        Assert.Contains("is not a readable PNG image", e.Message);
    }
}
