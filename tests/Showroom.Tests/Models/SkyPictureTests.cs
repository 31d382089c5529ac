/*
 * Writes a one-scene bundle to disk for each row of Pictures, opens its scene in a TestWorld and
 * steps the host until the sky either holds a picture or has logged a line starting "Sky on". A
 * row with no fault must end with the decoded picture and no such line. A row with a fault must
 * end with no picture and one line that names the entry, the reason and the fallback.
 */
using System.Text;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;
using Showroom.Tests.Support;
using SkiaSharp;

namespace Showroom.Tests.Models;

/// <summary>A sky's picture is read from its scene's bundle off the main thread; one that can't be used leaves the gradient.</summary>
public sealed class SkyPictureTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each row gives the entry path, its bytes (null leaves the entry out of the bundle) and the
    /// expected fault text (null means success). Cutting the PNG to 40 bytes keeps its 8-byte
    /// signature and 25-byte header chunk, so it starts like a picture but has no complete pixel
    /// data.
    /// </summary>
    public static TheoryData<string, byte[]?, string?> Pictures => new()
    {
        { "sky/studio.png", GltfFixture.Picture(64, 32, SKColors.SkyBlue), null },
        { "sky/studio.jpg", GltfFixture.Picture(64, 32, SKColors.SkyBlue, SKEncodedImageFormat.Jpeg), null },
        { "sky/missing.png", null, "there is no such file" },
        { "sky/broken.png", GltfFixture.Picture(64, 32, SKColors.SkyBlue)[..40], "not a readable PNG or JPEG picture" },
        { "sky/text.png", Encoding.UTF8.GetBytes("not a picture at all"), "not a readable PNG or JPEG picture" },
        { "sky/huge.png", GltfFixture.PngHeader(16384, 16384), "16384x16384, past the limit" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_sky_takes_its_picture_or_says_why_not(string path, byte[]? file, string? fault)
    {
        var scene = $$"""
            { "scene": "studio", "objects": [
              { "id": 1, "name": "Sky", "behaviours": [ { "id": 2, "type": "Sky", "fields": { "image": "{{path}}" } } ] } ] }
            """;
        var entries = new Dictionary<string, byte[]> { [BundleManifest.SceneEntry("studio")] = Encoding.UTF8.GetBytes(scene) };
        if (file != null)
        {
            entries[path] = file;
        }

        var bundlePath = Path.Combine(_t.Root, "studio.bundle");
        BundleWriter.Write(bundlePath, new BundleManifest { Id = "studio", Scenes = ["studio"] }, entries);
        var bundle = _t.World.Bundles.LoadFromFile(bundlePath)!;
        _t.World.Scenes.OpenNow("studio");
        var sky = _t.World.FindBehaviours<Sky>().Single();

        // Waiting for either outcome lets a refused picture end the wait too, instead of running
        // on for a picture that won't come.
        Assert.True(_t.Host.RunUntilReal(() => sky.Picture != null || _t.Lines.Any(l => l.StartsWith("Sky on", StringComparison.Ordinal))));

        if (fault == null)
        {
            Assert.Equal((64, 32), (sky.Picture!.Width, sky.Picture.Height));
            Assert.DoesNotContain(_t.Lines, l => l.StartsWith("Sky on", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(sky.Picture);
            var line = Assert.Single(_t.Lines, l => l.StartsWith("Sky on", StringComparison.Ordinal));
            Assert.StartsWith($"Sky on 'Sky': picture {bundle.Path}!/{path} can't be used: ", line);
            // Passing the line as the message makes a failure show what was logged.
            Assert.True(line.Contains(fault, StringComparison.Ordinal), line);
            Assert.EndsWith("; the gradient is drawn", line);
        }
    }
}
