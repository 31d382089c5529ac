/*
 * Checks that AssetPath.Resolve decodes a reference and joins it to the folder of the file naming
 * it, and that it throws InvalidDataException when the result would leave the bundle.
 */
using Showroom.Platform.Bundles;

namespace Showroom.Tests.Models;

public sealed class AssetPathTests
{
    [Theory]
    [InlineData("models/car.gltf", "car.bin", "models/car.bin")]
    [InlineData("models/car.gltf", "../textures/paint.png", "textures/paint.png")]
    [InlineData("models/car.gltf", "./parts/./wheel%20front.png", "models/parts/wheel front.png")]
    [InlineData("car.glb", "tex.png", "tex.png")]
    public void A_reference_resolves_against_its_files_folder(string from, string reference, string expected) =>
        Assert.Equal(expected, AssetPath.Resolve(from, reference));

    /// <summary>
    /// From models one step up reaches the root, two leave it. "%2E%2E/%2E%2E/x.bin" is refused
    /// because it decodes to "../../x.bin".
    /// </summary>
    [Theory]
    [InlineData("models/car.gltf", "../../secret.bin")]
    [InlineData("models/car.gltf", "/etc/passwd")]
    [InlineData("models/car.gltf", "%2E%2E/%2E%2E/x.bin")]
    [InlineData("models/car.gltf", "C:/x.bin")]
    [InlineData("models/car.gltf", "http://example.invalid/x.bin")]
    [InlineData("models/car.gltf", "a\\..\\..\\x.bin")]
    public void A_reference_that_leaves_the_bundle_is_refused(string from, string reference) =>
        Assert.Throws<InvalidDataException>(() => AssetPath.Resolve(from, reference));
}
